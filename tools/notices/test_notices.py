#!/usr/bin/env python3
"""notices.py against a small made-up build: what it writes, and each way a shipped file can lack
its notice.   python3 tools/notices/test_notices.py"""

import json
import os
import subprocess
import sys
import tempfile
import unittest

TOOL = os.path.join(os.path.dirname(os.path.abspath(__file__)), "notices.py")
ELF = b"\x7fELF" + b"\0" * 60


class Build:
    """An assets file, a package folder and a publish folder for linux-x64."""

    def __init__(self, root):
        self.root = root
        self.packages = os.path.join(root, "packages")
        self.publish = os.path.join(root, "publish")
        os.makedirs(self.publish)
        self.libraries = {}
        self.target = {}
        self.downloads = []
        self.add("Raylib-cs", "7.0.2", runtime=["lib/net8.0/Raylib-cs.dll"], native=["runtimes/linux-x64/native/libraylib.so"])
        self.add("Npgsql", "10.0.3", runtime=["lib/net10.0/Npgsql.dll"])
        self.add("Microsoft.NET.ILLink.Tasks", "10.0.12")
        self.target["Honeyloft.Game/1.0.0"] = {"type": "project", "runtime": {"bin/placeholder/Honeyloft.Game.dll": {}}}
        self.libraries["Honeyloft.Game/1.0.0"] = {"type": "project", "path": "../Honeyloft.Game/Honeyloft.Game.csproj"}
        self.pack("Microsoft.NETCore.App.Runtime.linux-x64", "10.0.12")
        self.ship("honeyloft", ELF)
        self.ship("libraylib.so", ELF)
        self.ship("honeyloft.settings.json", b"{}")

    def add(self, pid, version, runtime=(), native=()):
        key = f"{pid}/{version}"
        self.target[key] = {"type": "package", "runtime": {p: {} for p in runtime}, "native": {p: {} for p in native}}
        self.libraries[key] = {"type": "package", "path": f"{pid.lower()}/{version}"}
        os.makedirs(os.path.join(self.packages, pid.lower(), version), exist_ok=True)

    def pack(self, pid, version, files=None):
        self.downloads.append({"name": pid, "version": f"[{version}, {version}]"})
        folder = os.path.join(self.packages, pid.lower(), version)
        os.makedirs(folder, exist_ok=True)
        for name, text in (files or {}).items():
            os.makedirs(os.path.dirname(os.path.join(folder, name)), exist_ok=True)
            with open(os.path.join(folder, name), "w", encoding="utf-8") as f:
                f.write(text)

    def ship(self, name, content):
        os.makedirs(os.path.dirname(os.path.join(self.publish, name)), exist_ok=True)
        with open(os.path.join(self.publish, name), "wb") as f:
            f.write(content)

    def run(self, *extra):
        assets = os.path.join(self.root, "project.assets.json")
        with open(assets, "w", encoding="utf-8") as f:
            json.dump({"targets": {"net10.0": {}, "net10.0/linux-x64": self.target}, "libraries": self.libraries,
                       "packageFolders": {self.packages + "/": {}},
                       "project": {"frameworks": {"net10.0": {"downloadDependencies": self.downloads}}}}, f)
        out = os.path.join(self.root, "THIRD-PARTY-NOTICES")
        r = subprocess.run([sys.executable, TOOL, "--assets", assets, "--rid", "linux-x64", "--publish", self.publish,
                            "--program", "honeyloft", "--own", "*.settings.json", "--own", "wwwroot/*", "--title", "Test 1.0.0",
                            "--version", "1.0.0", "--out", out, *extra], capture_output=True, text=True)
        text = ""
        if r.returncode == 0:
            with open(out, encoding="utf-8") as f:
                text = f.read()
        return r, text

    def update(self, pid, old, new, **assets):
        """The package at another version than the one before."""
        del self.target[f"{pid}/{old}"]
        self.add(pid, new, **assets)


class NoticesTests(unittest.TestCase):
    def setUp(self):
        self.tmp = tempfile.TemporaryDirectory()
        self.build = Build(self.tmp.name)

    def tearDown(self):
        self.tmp.cleanup()

    def test_every_shipped_program_and_library_is_listed_with_what_is_compiled_into_it(self):
        self.build.ship("wwwroot/css/site.css", b"body {}")
        os.symlink("/etc/test/test.settings.json", os.path.join(self.build.publish, "linked.so"))
        r, text = self.build.run()
        self.assertEqual(r.returncode, 0, r.stderr)
        files = text.split("\nFiles\n-----\n", 1)[1].split("\nLicences\n", 1)[0]
        self.assertIn("\nhoneyloft\n    Honeyloft 1.0.0\n", "\n" + files)
        self.assertIn("Npgsql 10.0.3", files)
        self.assertIn(".NET runtime and libraries (Microsoft.NETCore.App.Runtime.linux-x64 10.0.12)", files)
        self.assertIn("\nlibraylib.so\n    Raylib-cs 7.0.2\n", files)
        self.assertIn("GLFW 3.4", files.split("libraylib.so", 1)[1])
        self.assertNotIn("ILLink", text, "a build-only package ships nothing")
        self.assertNotIn("honeyloft.settings.json", files, "the project's own files need no notice")
        self.assertNotIn("site.css", files)
        self.assertNotIn("linked.so", files, "a link carries nothing of its own")
        self.assertIn("IN NO EVENT SHALL NPGSQL BE LIABLE", text)
        self.assertIn("The origin of this software must not be misrepresented", text)

    def test_what_ships_without_a_notice_stops_the_build(self):
        cases = {
            "a package the catalogue does not know": (lambda b: b.add("Some.New.Package", "1.0.0", runtime=["lib/x.dll"]),
                                                      "package Some.New.Package 1.0.0 has no entry"),
            "a runtime pack the catalogue does not know": (lambda b: b.pack("Microsoft.WindowsDesktop.App.Runtime.linux-x64", "10.0.12"),
                                                           "runtime pack Microsoft.WindowsDesktop.App.Runtime.linux-x64"),
            "a native library of a version nobody reviewed": (lambda b: b.update("Raylib-cs", "7.0.2", "7.1.0",
                                                                                 native=["runtimes/linux-x64/native/libraylib.so"]),
                                                              "reviewed for 7.0.2"),
            "a library that comes from no package": (lambda b: b.ship("libstray.so", ELF), "libstray.so in the publish folder has no notice"),
            "a library in a folder of the publish": (lambda b: b.ship("plugins/libstray.so", ELF), "plugins/libstray.so in the publish"),
            "a binary among the project's own data": (lambda b: b.ship("wwwroot/tool.exe", b"MZ\x90\0"), "wwwroot/tool.exe"),
            "a binary named like the project's own data": (lambda b: b.ship("evil.settings.json", ELF), "evil.settings.json"),
            "a data file that is not the project's": (lambda b: b.ship("font.ttf", b"\0\1\0\0"), "font.ttf"),
            "no program at all": (lambda b: os.remove(os.path.join(b.publish, "honeyloft")), "the program honeyloft is not"),
            "a package licence unlike the copy kept here": (lambda b: b.pack("Microsoft.NETCore.App.Runtime.linux-x64", "10.0.12",
                                                                             {"LICENSE.TXT": "Some other licence\n"}),
                                                            "differs from tools/notices/licenses/dotnet-LICENSE.txt"),
        }
        for what, (change, message) in cases.items():
            with self.subTest(what), tempfile.TemporaryDirectory() as root:
                build = Build(root)
                change(build)
                r, _ = build.run()
                self.assertEqual(r.returncode, 1, what)
                self.assertIn(message, r.stderr)

    def test_the_debian_copyright_has_a_files_stanza_for_each_binary_and_a_text_for_each_licence(self):
        copyright = os.path.join(self.tmp.name, "copyright")
        r, _ = self.build.run("--debian-copyright", copyright, "--debian-dir", "usr/lib/test",
                              "--debian-file", "honeyloft=usr/games/test")
        self.assertEqual(r.returncode, 0, r.stderr)
        with open(copyright, encoding="utf-8") as f:
            paragraphs = f.read().split("\n\n")
        self.assertTrue(paragraphs[0].startswith("Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/"))
        stanzas = {p.split("\n", 1)[0]: p for p in paragraphs}
        self.assertIn("Files: *", stanzas)
        program = stanzas["Files: usr/games/test"]
        self.assertIn("\nLicense: Expat and PostgreSQL and Zlib\n", program)
        raylib = stanzas["Files: usr/lib/test/libraylib.so"]
        self.assertIn(" 2006-2019 Camilla Löwy\n", raylib)
        self.assertIn(", and Unlicense or MIT-0", raylib)
        self.assertNotIn("Files: usr/lib/test/honeyloft.settings.json", stanzas)
        licences = {p.split("\n", 1)[0] for p in paragraphs if p.startswith("License: ")}
        used = set()
        for p in paragraphs:
            for line in p.split("\n"):
                if line.startswith("License: ") and p.startswith("Files: "):
                    used.update(w for w in line[9:].replace(",", " ").split() if w not in ("and", "or"))
        self.assertEqual({f"License: {u}" for u in used}, licences)


if __name__ == "__main__":
    unittest.main()
