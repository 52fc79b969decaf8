#!/usr/bin/env python3
"""Writes THIRD-PARTY-NOTICES (and, for a .deb, Debian's machine-readable copyright file) for one
published program, from what its build actually pulled in: the restore's assets file names every
package and runtime pack, and the publish folder holds every file that ships.

Every shipped file must be accounted for: the program itself carries the code of every package and
runtime pack (compiled ahead of time or bundled into one file), a native library carries what
catalogue.json says is compiled into it, and any other file must be named with --own. A package, a
native library or a file that catalogue.json does not know stops with an error, so a new dependency
cannot ship without its notice. Where a NuGet package carries its own licence or notices file, the
copy kept here must match it.

    python3 tools/notices/notices.py --assets src/P/obj/project.assets.json --rid linux-x64 \\
        --publish DIR --program honeyloft --own honeyloft.settings.json \\
        --title "Honeyloft 1.0.0" --out STAGE/THIRD-PARTY-NOTICES \\
        [--debian-copyright FILE --debian-dir usr/lib/honeyloft --debian-file PUBLISHED=INSTALLED ...]

Run it right after the publish it describes: a restore for another runtime rewrites the assets file.
"""

import argparse
import fnmatch
import json
import os
import re
import sys
import textwrap

HERE = os.path.dirname(os.path.abspath(__file__))


class Refusal(Exception):
    pass


def read_text(path):
    with open(path, encoding="utf-8") as f:
        return f.read().replace("\r\n", "\n").rstrip("\n") + "\n"


def catalogue_path(relative):
    return os.path.normpath(os.path.join(HERE, relative))


# ---- licence expressions (the SPDX subset the catalogue uses) ----------------------------------------

def parse_expression(text):
    tokens = re.findall(r"\(|\)|[A-Za-z0-9.+-]+", text)
    pos = 0

    def expr():
        nonlocal pos
        terms = [term()]
        op = None
        while pos < len(tokens) and tokens[pos] in ("AND", "OR"):
            if op is not None and tokens[pos] != op:
                raise Refusal(f"licence '{text}': mix of AND and OR needs parentheses")
            op = tokens[pos]
            pos += 1
            terms.append(term())
        return terms[0] if op is None else (op.lower(), terms)

    def term():
        nonlocal pos
        if pos >= len(tokens):
            raise Refusal(f"licence '{text}' ends early")
        t = tokens[pos]
        pos += 1
        if t == "(":
            e = expr()
            if pos >= len(tokens) or tokens[pos] != ")":
                raise Refusal(f"licence '{text}': unclosed parenthesis")
            pos += 1
            return e
        return t

    e = expr()
    if pos != len(tokens):
        raise Refusal(f"licence '{text}': unexpected '{tokens[pos]}'")
    return e


def licence_ids(e):
    if isinstance(e, str):
        return [e]
    return [i for t in e[1] for i in licence_ids(t)]


def debian_groups(e, licences):
    """A licence as groups that Debian's format joins with ', and' (where 'and' binds tighter than 'or')."""
    def name(i):
        return licences[i]["debian"]

    def flat(t):
        if isinstance(t, str):
            return name(t)
        if t[0] == "or" and all(isinstance(x, str) for x in t[1]):
            return " or ".join(name(x) for x in t[1])
        if t[0] == "and" and all(isinstance(x, str) for x in t[1]):
            return " and ".join(name(x) for x in t[1])
        raise Refusal("a licence nested this deeply has no Debian form here")

    if isinstance(e, tuple) and e[0] == "and":
        return [flat(t) for t in e[1]]
    return [flat(e)]


# ---- what the build pulled in ----------------------------------------------------------------------------

def load_catalogue():
    with open(os.path.join(HERE, "catalogue.json"), encoding="utf-8") as f:
        cat = json.load(f)
    for key, comp in cat["components"].items():
        e = parse_expression(comp["license"])
        for i in licence_ids(e):
            if i not in cat["licenses"]:
                raise Refusal(f"catalogue.json: component {key} names licence {i}, which has no text")
    return cat


def package_rule(cat, package_id):
    for rule in cat["packages"]:
        if fnmatch.fnmatchcase(package_id.lower(), rule["id"].lower()):
            return rule
    return None


class Build:
    """The packages and runtime packs of one restore for one runtime, and where their files are."""

    def __init__(self, assets_path, rid):
        with open(assets_path, encoding="utf-8") as f:
            assets = json.load(f)
        targets = assets["targets"]
        target = next((t for t in targets if t.endswith("/" + rid)), None)
        if target is None:
            raise Refusal(f"{assets_path} holds no restore for {rid} (it has {', '.join(targets)}); "
                          "run this right after publishing for that runtime")
        self.folders = list(assets.get("packageFolders", {}).keys())
        self.packages = {}   # id -> {version, path, type, runtime: [names], native: [names]}
        for key, entry in targets[target].items():
            pid, version = key.split("/", 1)
            lib = assets["libraries"].get(key, {})
            def names(section):
                return sorted({os.path.basename(p) for p in entry.get(section, {}) if not p.endswith("/_._")})
            self.packages[pid] = {
                "version": version,
                "type": entry.get("type", lib.get("type")),
                "path": lib.get("path", f"{pid.lower()}/{version}"),
                "runtime": names("runtime"),
                "native": names("native"),
            }
        self.packs = {}
        for framework in assets["project"]["frameworks"].values():
            for dep in framework.get("downloadDependencies", []):
                m = re.match(r"\[([^,\]]+)", dep["version"])
                version = m.group(1).strip() if m else dep["version"]
                self.packs[dep["name"]] = {"version": version, "path": f"{dep['name'].lower()}/{version}"}

    def package_folder(self, path):
        for folder in self.folders:
            d = os.path.join(folder, path)
            if os.path.isdir(d):
                return d
        return None


def is_binary(path):
    with open(path, "rb") as f:
        head = f.read(4)
    return (head == b"\x7fELF" or head[:2] == b"MZ"
            or head in (b"\xcf\xfa\xed\xfe", b"\xce\xfa\xed\xfe", b"\xca\xfe\xba\xbe", b"\xfe\xed\xfa\xcf"))


def account(cat, build, publish, program, own):
    """Maps every shipped file to the components compiled into it, and lists what is unaccounted for."""
    problems = []
    shipped_packages = {}   # component -> [(id, version)]
    pulled_in = [("package", pid, p) for pid, p in build.packages.items() if p["type"] != "project"]
    pulled_in += [("runtime pack", pid, p) for pid, p in build.packs.items() if pid not in build.packages]
    for kind, pid, p in pulled_in:
        rule = package_rule(cat, pid)
        if rule is None:
            problems.append(f"{kind} {pid} {p['version']} has no entry in tools/notices/catalogue.json")
        elif "component" in rule:
            shipped_packages.setdefault(rule["component"], []).append((pid, p["version"]))

    natives = {}   # file name -> (package id, version)
    managed = {}
    for pid, p in build.packages.items():
        for n in p["native"]:
            natives[n] = (pid, p["version"])
        for n in p["runtime"]:
            managed[n] = (pid, p["version"], p["type"])

    files = {}   # shipped file -> list of (component, [(package, version)] or None)
    everything = [("honeyloft", None)] + [(c, sorted(v)) for c, v in sorted(shipped_packages.items())]
    for name in shipped_files(publish):
        path = os.path.join(publish, name)
        base = os.path.basename(name)
        if name == program:
            files[name] = everything
        elif base in natives:
            pid, version = natives[base]
            entry = next((n for n in cat["native"] if n["package"].lower() == pid.lower()), None)
            if entry is None:
                problems.append(f"{name} comes from {pid} {version}, whose native code catalogue.json does not describe")
                continue
            if entry["reviewed"] != version:
                problems.append(f"{name} comes from {pid} {version}, but what is compiled into it was reviewed for "
                                f"{entry['reviewed']}: look again and update tools/notices/catalogue.json")
                continue
            rule = package_rule(cat, pid)
            files[name] = [(rule["component"], [(pid, version)])] + [(c, None) for c in entry["components"] if c != rule["component"]]
        elif base in managed:
            pid, version, kind = managed[base]
            if kind == "project":
                files[name] = [("honeyloft", None)]
            else:
                rule = package_rule(cat, pid)
                if rule and "component" in rule:
                    files[name] = [(rule["component"], [(pid, version)])]
                else:
                    problems.append(f"{name} comes from {pid} {version}, which has no component in catalogue.json")
        elif any(fnmatch.fnmatchcase(name, pattern) for pattern in own) and not is_binary(path):
            continue
        else:
            pack = next((pid for pid, p in build.packs.items() if pack_holds(build, p, base)), None)
            rule = package_rule(cat, pack) if pack else None
            if rule and "component" in rule:
                files[name] = [(rule["component"], [(pack, build.packs[pack]["version"])])]
            else:
                problems.append(f"{name} in the publish folder has no notice: it comes from no package the restore "
                                "names and is not one of the project's own files (--own)")
    if program not in files:
        problems.append(f"the program {program} is not in the publish folder")
    return files, shipped_packages, problems


def shipped_files(publish):
    """Every file under the publish folder, as a path relative to it, in name order. A link carries
    nothing of its own: what it points to ships on its own."""
    found = []
    for folder, dirs, names in os.walk(publish):
        dirs[:] = [d for d in dirs if not os.path.islink(os.path.join(folder, d))]
        for n in names:
            path = os.path.join(folder, n)
            if not os.path.islink(path):
                found.append(os.path.relpath(path, publish).replace(os.sep, "/"))
    return sorted(found)


def pack_holds(build, pack, name):
    folder = build.package_folder(pack["path"])
    if folder is None:
        return False
    for _, _, names in os.walk(os.path.join(folder, "runtimes")):
        if name in names:
            return True
    return False


def check_packaged_texts(cat, build, shipped_packages):
    """The licence and notices files kept here must be the ones the packages carry."""
    problems = []
    for key, pkgs in shipped_packages.items():
        comp = cat["components"][key]
        for field, inside in comp.get("packaged", {}).items():
            ours = read_text(catalogue_path(comp[field]))
            for pid, version in pkgs:
                p = build.packages.get(pid) or build.packs.get(pid)
                folder = build.package_folder(p["path"])
                theirs = os.path.join(folder, inside) if folder else None
                if theirs and os.path.isfile(theirs) and read_text(theirs) != ours:
                    problems.append(f"{pid} {version} carries a {inside} that differs from tools/notices/{comp[field]}: "
                                    "copy the package's text there")
    return problems


# ---- writing ---------------------------------------------------------------------------------------------

def component_label(cat, key, pkgs, version):
    comp = cat["components"][key]
    if key == "honeyloft":
        return f"{comp['name']} {version}"
    if pkgs and len(pkgs) == 1 and pkgs[0][0] == comp["name"]:
        return f"{comp['name']} {pkgs[0][1]}"
    if pkgs:
        return f"{comp['name']} ({', '.join(f'{p} {v}' for p, v in pkgs)})"
    return f"{comp['name']} {comp['version']}" if "version" in comp else comp["name"]


def write_notices(cat, files, shipped_packages, title, version, out):
    lines = [f"{title}: third-party notices", "=" * len(f"{title}: third-party notices"), "",
             "Honeyloft is released under the MIT licence, whose text is in LICENSE. The files of this",
             "package also carry the work of others, each under its own licence: the list below names what",
             "is compiled into each file, and the licence texts follow it.", "",
             "Files", "-----"]
    used = []
    for name, comps in files.items():
        lines.append(name)
        for key, pkgs in comps:
            lines += textwrap.wrap(component_label(cat, key, pkgs, version), 100, initial_indent="    ",
                                   subsequent_indent="        ", break_on_hyphens=False)
            if key not in used:
                used.append(key)
        lines.append("")
    lines += ["Licences", "--------", ""]
    order = sorted((k for k in used if k != "honeyloft"), key=lambda k: cat["components"][k]["name"].lower())
    for key in order:
        comp = cat["components"][key]
        heading = comp["name"]
        lines += [heading, "~" * len(heading)]
        pkgs = sorted(shipped_packages.get(key, []))
        if pkgs:
            lines += textwrap.wrap("Packages: " + ", ".join(f"{p} {v}" for p, v in pkgs), 100,
                                   subsequent_indent="    ", break_on_hyphens=False)
        elif "version" in comp:
            lines.append(f"Version: {comp['version']}")
        lines.append(f"Home page: {comp['homepage']}")
        lines.append(f"Licence: {comp['license']}")
        lines += [f"Copyright: {c}" for c in comp["copyright"]]
        lines.append("")
        if "text" in comp:
            lines.append(read_text(catalogue_path(comp["text"])).rstrip("\n"))
        else:
            e = parse_expression(comp["license"])
            ids = licence_ids(e)
            for n, i in enumerate(ids):
                if len(ids) > 1:
                    lines.append(f"-- {i}" + (" (one of the licences offered)" if isinstance(e, tuple) and e[0] == "or" else ""))
                lines.append(read_text(catalogue_path(cat["licenses"][i]["text"])).rstrip("\n"))
                if n + 1 < len(ids):
                    lines.append("")
        if "notices" in comp:
            lines += ["", f"{comp['name']} carries these notices of its own:", ""]
            lines.append(read_text(catalogue_path(comp["notices"])).rstrip("\n"))
        lines += ["", ""]
    with open(out, "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(lines).rstrip("\n") + "\n")


def write_debian_copyright(cat, files, shipped_packages, installed, version, out, source):
    def debian_text(licence_id):
        lic = cat["licenses"][licence_id]
        if "common" in lic:
            return [f" On Debian systems, the full text of the {lic['debian']} licence is in", f" {lic['common']}."]
        return [" " + line if line.strip() else " ." for line in read_text(catalogue_path(lic["text"])).rstrip("\n").split("\n")]

    own = cat["components"]["honeyloft"]
    paras = [["Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/",
              "Upstream-Name: Honeyloft",
              "Upstream-Contact: Honeyloft developers <maintainers@honeyloft.org>",
              f"Source: {source}"],
             ["Files: *", "Copyright: " + own["copyright"][0], "License: Expat"]]
    used = {"MIT"}
    for name, comps in files.items():
        copyrights, groups, names = [], [], []
        for key, pkgs in comps:
            comp = cat["components"][key]
            copyrights += [c for c in comp["copyright"] if c not in copyrights]
            for g in debian_groups(parse_expression(comp["license"]), cat["licenses"]):
                if g not in groups:
                    groups.append(g)
            used.update(licence_ids(parse_expression(comp["license"])))
            names.append(component_label(cat, key, pkgs, version))
        singles = [g for g in groups if " " not in g]
        rest = [g for g in groups if " " in g]
        licence = ", and ".join(([" and ".join(singles)] if singles else []) + rest)
        para = [f"Files: {installed[name]}", "Copyright:"] + [f" {c}" for c in copyrights] + [f"License: {licence}",
                "Comment: Compiled into this file:"]
        for n in names:
            para += textwrap.wrap(n, 79, initial_indent=" ", subsequent_indent="   ", break_on_hyphens=False)
        if any("notices" in cat["components"][k] for k, _ in comps):
            para += [" .", " The notices that the .NET runtime and ASP.NET Core carry for the code of others",
                     " they contain are in /usr/share/doc/honeyloft/THIRD-PARTY-NOTICES."]
        paras.append(para)
    for licence_id in sorted(used, key=lambda i: cat["licenses"][i]["debian"].lower()):
        paras.append([f"License: {cat['licenses'][licence_id]['debian']}"] + debian_text(licence_id))
    with open(out, "w", encoding="utf-8", newline="\n") as f:
        f.write("\n\n".join("\n".join(p) for p in paras) + "\n")


def main():
    ap = argparse.ArgumentParser(description=__doc__.split("\n\n")[0])
    ap.add_argument("--assets", required=True, help="the project's obj/project.assets.json, right after its publish")
    ap.add_argument("--rid", required=True, help="the runtime the publish was for, e.g. linux-x64")
    ap.add_argument("--publish", required=True, help="the publish folder, or the folder that holds what ships of it")
    ap.add_argument("--program", required=True, help="the program's file name in the publish folder")
    ap.add_argument("--own", action="append", default=[],
                    help="a pattern (of the path under the publish folder) for the project's own data files, e.g. 'wwwroot/*'")
    ap.add_argument("--title", required=True, help='what the notices are for, e.g. "Honeyloft 1.0.0 for Linux"')
    ap.add_argument("--version", required=True, help="the project's version")
    ap.add_argument("--out", required=True, help="where THIRD-PARTY-NOTICES goes")
    ap.add_argument("--debian-copyright", help="also write Debian's copyright file here")
    ap.add_argument("--debian-dir", help="where the publish folder's files are installed (e.g. usr/lib/honeyloft)")
    ap.add_argument("--debian-file", action="append", default=[], metavar="NAME=PATH",
                    help="a published file installed somewhere else than --debian-dir")
    ap.add_argument("--source", default="https://honeyloft.org/", help="the Source: of Debian's copyright file")
    a = ap.parse_args()
    try:
        cat = load_catalogue()
        build = Build(a.assets, a.rid)
        files, shipped, problems = account(cat, build, a.publish, a.program, a.own)
        problems += check_packaged_texts(cat, build, shipped)
        if problems:
            raise Refusal("what ships has no notice:\n  " + "\n  ".join(problems))
        write_notices(cat, files, shipped, a.title, a.version, a.out)
        if a.debian_copyright:
            if not a.debian_dir:
                raise Refusal("--debian-copyright needs --debian-dir")
            installed = {n: f"{a.debian_dir.strip('/')}/{n}" for n in files}
            for pair in a.debian_file:
                n, _, p = pair.partition("=")
                if n not in installed:
                    raise Refusal(f"--debian-file {pair}: {n} is not a published file")
                installed[n] = p.strip("/")
            write_debian_copyright(cat, files, shipped, installed, a.version, a.debian_copyright, a.source)
    except Refusal as e:
        print(f"notices.py: {e}", file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
