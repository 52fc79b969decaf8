#!/usr/bin/env bash
# Checks the packages in a folder the way a player would meet them. The Linux tarball is unpacked
# into an empty folder and the game run there under a private virtual display, inside a mount
# namespace in which every .NET installation and the ICU libraries of this machine are hidden, so a
# program that still needed one could not find it. The .deb is held to Debian's conventions (lintian,
# AppStream, the conffile, the manual page against --help) and, run as root where no honeyloft
# package is installed yet, installed, played, reinstalled and purged. Every package must carry
# LICENSE and THIRD-PARTY-NOTICES, the notices naming each program and library it ships; the Windows
# and macOS archives, when present, are checked for the files they must hold, and every macOS binary
# for the oldest system it asks for, against the bundle's promise. Every archive is checked for what
# keeps it byte-identical from one build of a commit to the next. tools/packaging/check-windows.sh
# runs the Windows zip under Wine.
#
# Usage: bash tools/packaging/check.sh [DIST]   (default dist/; needs root for the mount namespace,
# Xvfb, python3, desktop-file-validate, unzip, lintian, appstream, man-db and llvm-objdump)
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
dist="$(cd "${1:-$root/dist}" && pwd)"
source "$root/tools/packaging/checks.sh"

tarball="$(ls "$dist"/honeyloft-[0-9]*-linux-x64.tar.gz 2>/dev/null | head -n1 || true)"
[[ -n "$tarball" ]] || { echo "check.sh: no honeyloft-VERSION-linux-x64.tar.gz in $dist" >&2; exit 1; }
version="$(basename "$tarball")"
version="${version#honeyloft-}"
version="${version%-linux-x64.tar.gz}"
work="$(mktemp -d -t honeyloft-check.XXXXXX)"
xvfb_pid=""
cleanup() {
    [[ -n "$xvfb_pid" ]] && { kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; }
    rm -rf "$work"
}
trap cleanup EXIT
echo "Honeyloft $version packages in $dist"

icon_sizes=(16 24 32 48 64 128 256 512)

# The files among these (paths relative to DIR) that are programs or native libraries.
binaries() {
    local dir="$1" f
    shift
    for f in "$@"; do
        [[ -f "$dir/$f" && ! -L "$dir/$f" ]] || continue
        case "$(head -c 4 "$dir/$f" | od -An -tx1 | tr -d ' \n')" in
            7f454c46|4d5a*|cffaedfe|cefaedfe|cafebabe) echo "$f" ;;
        esac
    done
}

# LICENSE and THIRD-PARTY-NOTICES are in DIR (with SUFFIX, .txt on Windows), and the notices name
# every program and native library among the files listed on standard input.
carries_notices() {
    local dir="$1" suffix="${2:-}" listed missing=0 f
    [[ -s "$dir/LICENSE$suffix" && -s "$dir/THIRD-PARTY-NOTICES$suffix" ]] || { echo "      no LICENSE$suffix or THIRD-PARTY-NOTICES$suffix"; return 1; }
    grep -q "MIT License" "$dir/LICENSE$suffix" && grep -q "The Honeyloft developers" "$dir/LICENSE$suffix" || { echo "      LICENSE$suffix is not the game's"; return 1; }
    listed="$(tr -d '\r' < "$dir/THIRD-PARTY-NOTICES$suffix")"
    mapfile -t files
    while IFS= read -r f; do
        grep -qxF "$(basename "$f")" <<<"$listed" || { echo "      THIRD-PARTY-NOTICES$suffix does not name $f"; missing=1; }
    done < <(binaries "$dir" "${files[@]}")
    [[ "$missing" -eq 0 ]]
}

# No runtimeconfig may name a shared framework: a self-contained program lists "includedFrameworks".
no_shared_framework() {
    local found=0 f
    while IFS= read -r -d '' f; do
        if grep -Eq '"frameworks?"[[:space:]]*:' "$f"; then
            echo "      $f names a shared framework"
            found=1
        fi
    done < <(find "$1" -name '*.runtimeconfig.json' -print0)
    [[ "$found" -eq 0 ]]
}

# ---- the tarball, unpacked into an empty folder -----------------------------------------------------
mkdir "$work/unpacked"
tar -C "$work/unpacked" -xzf "$tarball"
game="$work/unpacked/honeyloft-$version"
check "tarball holds one folder honeyloft-$version/" test "$(ls "$work/unpacked")" = "honeyloft-$version"
for f in honeyloft libraylib.so libe_sqlite3.so honeyloft.settings.json README install.sh share/applications/org.honeyloft.Honeyloft.desktop; do
    check "tarball holds $f" test -f "$game/$f"
done
check "the program and install.sh are executable" test -x "$game/honeyloft" -a -x "$game/install.sh"
for size in "${icon_sizes[@]}"; do
    check "tarball holds the ${size}x${size} icon" test -s "$game/share/icons/hicolor/${size}x${size}/apps/honeyloft.png"
done
check "the desktop entry is valid" desktop-file-validate "$game/share/applications/org.honeyloft.Honeyloft.desktop"
check "no runtimeconfig in the tarball names a shared framework" no_shared_framework "$game"
check "the program is native code, not a .NET launcher" bash -c "! ls '$game'/*.dll >/dev/null 2>&1"
check "tarball carries LICENSE and THIRD-PARTY-NOTICES naming every program and library" \
    carries_notices "$game" "" < <(cd "$game" && find . -type f | sed 's|^\./||')

# install.sh puts the entry and the icons into a private data home, with this folder in Exec.
home="$work/home"
mkdir -p "$home"
HOME="$home" XDG_DATA_HOME="$home/share" sh "$game/install.sh" >/dev/null
check "install.sh writes a valid desktop entry that starts this folder's program" bash -c \
    "desktop-file-validate '$home/share/applications/org.honeyloft.Honeyloft.desktop' && grep -qxF 'Exec=\"$game/honeyloft\"' '$home/share/applications/org.honeyloft.Honeyloft.desktop'"
check "install.sh puts the icons into the hicolor theme" test -s "$home/share/icons/hicolor/256x256/apps/honeyloft.png"
HOME="$home" XDG_DATA_HOME="$home/share" sh "$game/install.sh" --uninstall >/dev/null
check "install.sh --uninstall takes the entry and icons away" bash -c \
    "test ! -e '$home/share/applications/org.honeyloft.Honeyloft.desktop' && test ! -e '$home/share/icons/hicolor/256x256/apps/honeyloft.png'"

# ---- the game runs where no .NET can be found -------------------------------------------------------
display=""
for n in $(seq 310 360); do
    if [[ ! -e "/tmp/.X11-unix/X$n" && ! -e "/tmp/.X$n-lock" ]]; then display=":$n"; break; fi
done
[[ -n "$display" ]] || { echo "check.sh: no free X display number" >&2; exit 1; }
Xvfb "$display" -screen 0 1280x1200x24 -nolisten tcp >/dev/null 2>&1 &
xvfb_pid=$!
for _ in $(seq 100); do
    [[ -e "/tmp/.X11-unix/X${display#:}" ]] && break
    sleep 0.05
done

dotnet_homes=()
for d in /usr/share/dotnet /usr/lib/dotnet /usr/local/share/dotnet /opt/dotnet "${DOTNET_ROOT:-}" \
         "$(dirname "$(readlink -f "$(command -v dotnet 2>/dev/null || echo /nonexistent/dotnet)")")"; do
    [[ -n "$d" && -d "$d" ]] && dotnet_homes+=("$(readlink -f "$d")")
done
mkdir -p "$work/empty"
port="$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')"

# The system's ICU libraries: the game runs with invariant globalization and must start without them.
# Only a run without a window can hide them, as Mesa's software driver needs ICU itself (through LLVM).
icu_libraries=()
while IFS= read -r -d '' f; do icu_libraries+=("$f"); done \
    < <(find /usr/lib /usr/lib64 /lib /usr/local/lib -name 'libicu*.so*' -type f -print0 2>/dev/null)

# Runs the unpacked game with every .NET installation hidden behind an empty folder, and with
# hide_icu=1 every ICU library behind /dev/null; the rest of the arguments are the game's.
hide_icu=0
run_without_dotnet() {
    local mounts="" hidden=() d
    for d in "${dotnet_homes[@]}"; do mounts+="mount --bind '$work/empty' '$d' && "; done
    [[ "$hide_icu" -eq 1 ]] && hidden=("${icu_libraries[@]}")
    for d in "${hidden[@]}"; do mounts+="mount --bind /dev/null '$d' && "; done
    unshare -m bash -c "${mounts}cd '$game' && \
        if command -v dotnet >/dev/null 2>&1 && dotnet --info >/dev/null 2>&1; then echo 'a .NET installation is still visible' >&2; exit 97; fi && \
        for f in ${hidden[*]@Q}; do if [ -s \"\$f\" ]; then echo \"ICU is still visible: \$f\" >&2; exit 96; fi; done && \
        exec env -u DOTNET_ROOT -u DOTNET_ROOT_X64 -u XDG_DATA_HOME HOME='$home' DISPLAY='$display' LIBGL_ALWAYS_SOFTWARE=1 \
            HONEYLOFT_LEADERBOARD_URL='http://127.0.0.1:$port' ./honeyloft \"\$@\"" honeyloft "$@"
}

rm -rf "$home"
mkdir -p "$home"
if run_without_dotnet --frames 30 --screenshot shot.png >"$work/run.out" 2>&1; then
    ok "./honeyloft --frames 30 --screenshot shot.png runs with no .NET installed"
else
    bad "./honeyloft --frames 30 --screenshot shot.png runs with no .NET installed (exit $?)"
    sed 's/^/      /' "$work/run.out"
fi
# Enough different colours that the frame shows a drawn scene, not an empty window.
not_blank() {
    python3 - "$1" <<'PY'
import struct, sys, zlib
data = open(sys.argv[1], "rb").read()
assert data[:8] == b"\x89PNG\r\n\x1a\n", "not a PNG"
pos, idat, header = 8, b"", None
while pos < len(data):
    length, kind = struct.unpack(">I4s", data[pos:pos + 8])
    body = data[pos + 8:pos + 8 + length]
    if kind == b"IHDR":
        header = struct.unpack(">IIBBBBB", body)
    elif kind == b"IDAT":
        idat += body
    pos += 12 + length
width, height, depth, colour = header[:4]
assert depth == 8 and colour in (2, 6), "unexpected PNG format"
bpp = 4 if colour == 6 else 3
raw, stride, prev, seen = zlib.decompress(idat), width * bpp, bytearray(width * bpp), set()
for y in range(height):
    f, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
    for i in range(stride):
        a = line[i - bpp] if i >= bpp else 0
        b, c = prev[i], prev[i - bpp] if i >= bpp else 0
        if f == 1: line[i] = (line[i] + a) & 255
        elif f == 2: line[i] = (line[i] + b) & 255
        elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
        elif f == 4:
            p = a + b - c
            pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
    prev = line
    for x in range(0, width, 5):
        seen.add(bytes(line[x * bpp:x * bpp + 3]))
print(f"      {width}x{height}, {len(seen)} colours")
sys.exit(0 if width >= 320 and height >= 320 and len(seen) >= 40 else 1)
PY
}
check "the screenshot shows a drawn scene" not_blank "$game/shot.png"
check "the save file is in the default data folder" test -s "$home/.local/share/honeyloft/honeyloft-playersavefile.dat"
check "the program prints its version" bash -c "[[ \"\$(cd '$game' && ./honeyloft --version)\" == 'honeyloft $version' ]]"

# A story day played without a window, where neither .NET nor ICU can be found.
if [[ "${#icu_libraries[@]}" -eq 0 ]]; then
    echo "skip  the run with ICU hidden: this machine has no ICU library"
elif hide_icu=1 run_without_dotnet --headless --fixed-step --scene Level --frames 600 --data-dir "$work/icu-data" >"$work/icu.out" 2>&1 \
    && test -s "$work/icu-data/honeyloft-playersavefile.dat"; then
    ok "./honeyloft --headless plays a day and saves with ICU hidden (${#icu_libraries[@]} libraries)"
else
    bad "./honeyloft --headless plays a day and saves with ICU hidden (${#icu_libraries[@]} libraries)"
    sed 's/^/      /' "$work/icu.out"
fi

# The leaderboard screen starts the board inside the game, on SQLite in the data folder.
if run_without_dotnet --scene Leaderboards --fixed-step --frames 240 >"$work/board.out" 2>&1 \
    && test -s "$home/.local/share/honeyloft/leaderboard.db" && test -s "$home/.local/share/honeyloft/leaderboard.key"; then
    ok "the leaderboard inside the game starts and keeps its board in the data folder"
else
    bad "the leaderboard inside the game starts and keeps its board in the data folder"
    sed 's/^/      /' "$work/board.out"
fi

# ---- the Debian package -----------------------------------------------------------------------------
deb="$(ls "$dist"/honeyloft_"$version"-*_amd64.deb 2>/dev/null | head -n1)"
if [[ -n "$deb" ]]; then
    dpkg-deb -c "$deb" | awk '{ print $6 }' > "$work/deb.list"
    for f in ./usr/lib/honeyloft/honeyloft ./usr/lib/honeyloft/libraylib.so ./usr/lib/honeyloft/libe_sqlite3.so \
             ./usr/lib/honeyloft/honeyloft.settings.json ./etc/honeyloft/honeyloft.settings.json ./usr/games/honeyloft \
             ./usr/share/applications/org.honeyloft.Honeyloft.desktop ./usr/share/metainfo/org.honeyloft.Honeyloft.metainfo.xml \
             ./usr/share/man/man6/honeyloft.6.gz ./usr/share/doc/honeyloft/copyright ./usr/share/doc/honeyloft/changelog.Debian.gz; do
        check ".deb holds $f" grep -qxF "$f" "$work/deb.list"
    done
    for size in "${icon_sizes[@]}"; do
        check ".deb holds the ${size}x${size} icon" grep -qxF "./usr/share/icons/hicolor/${size}x${size}/apps/honeyloft.png" "$work/deb.list"
    done
    check ".deb puts nothing in /usr/bin (a game's command is in /usr/games)" bash -c "! grep -q '^\./usr/bin/' '$work/deb.list'"
    mkdir "$work/deb" "$work/deb-control"
    dpkg-deb -x "$deb" "$work/deb"
    dpkg-deb -e "$deb" "$work/deb-control"
    field() { dpkg-deb -f "$deb" "$1"; }
    depends="$(field Depends)"
    check ".deb depends on libc6 and libgl1, and on no ICU and no particular GL driver" bash -c \
        "grep -q 'libc6' <<<'$depends' && grep -qw 'libgl1' <<<'$depends' && ! grep -qiE 'libicu|mesa' <<<'$depends'"
    check ".deb depends on nothing from .NET" bash -c "! grep -qiE 'dotnet|aspnetcore|netcore' <<<'$depends'"
    check ".deb is version $version with a Debian revision, by the Honeyloft developers" bash -c \
        "[[ '$(field Version)' =~ ^${version//./\\.}-[0-9]+$ && '$(field Maintainer)' == 'Honeyloft developers <maintainers@honeyloft.org>' \
           && '$(field Homepage)' == 'https://honeyloft.org/' ]]"
    check ".deb keeps the pictures in /usr/share/honeyloft, linked from beside the program" bash -c \
        "[[ \"\$(readlink -f '$work/deb/usr/lib/honeyloft/pictures')\" == '$work/deb/usr/share/honeyloft/pictures' ]] \
         && ls '$work/deb/usr/share/honeyloft/pictures'/*.png >/dev/null"
    check ".deb's /usr/games/honeyloft starts the program beside its libraries" \
        test "$(readlink -f "$work/deb/usr/games/honeyloft")" = "$(readlink -f "$work/deb/usr/lib/honeyloft/honeyloft")"
    check ".deb's settings are the conffile /etc/honeyloft/honeyloft.settings.json, linked from beside the program" bash -c \
        "grep -qxF /etc/honeyloft/honeyloft.settings.json '$work/deb-control/conffiles' \
         && [[ \"\$(readlink '$work/deb/usr/lib/honeyloft/honeyloft.settings.json')\" == /etc/honeyloft/honeyloft.settings.json ]] \
         && cmp -s '$work/deb/etc/honeyloft/honeyloft.settings.json' '$game/honeyloft.settings.json'"
    check ".deb's desktop entry is valid and starts /usr/games/honeyloft" bash -c \
        "desktop-file-validate '$work/deb/usr/share/applications/org.honeyloft.Honeyloft.desktop' \
         && grep -qxF 'Exec=/usr/games/honeyloft' '$work/deb/usr/share/applications/org.honeyloft.Honeyloft.desktop'"
    metainfo="$work/deb/usr/share/metainfo/org.honeyloft.Honeyloft.metainfo.xml"
    if appstreamcli validate --no-net "$metainfo" >"$work/appstream.out" 2>&1; then
        ok ".deb's AppStream metainfo is valid"
    else
        bad ".deb's AppStream metainfo is valid"
        sed 's/^/      /' "$work/appstream.out"
    fi
    check ".deb's AppStream metainfo names the game, its launcher, home page and this release" bash -c \
        "grep -qF '<id>org.honeyloft.Honeyloft</id>' '$metainfo' \
         && grep -qF '<launchable type=\"desktop-id\">org.honeyloft.Honeyloft.desktop</launchable>' '$metainfo' \
         && grep -qF '<url type=\"homepage\">https://honeyloft.org/</url>' '$metainfo' \
         && grep -qF '<content_rating type=\"oars-1.1\"' '$metainfo' && grep -qF '<release version=\"$version\"' '$metainfo'"
    # The manual page must list exactly the options --help lists.
    options_of() { grep -oE '^ {2}--?[a-z][a-z-]*' | tr -d ' ' | sort -u; }
    (cd "$work/deb/usr/lib/honeyloft" && ./honeyloft --help) | options_of > "$work/help.options"
    MANWIDTH=200 man -l "$work/deb/usr/share/man/man6/honeyloft.6.gz" 2>"$work/man.err" | sed -n '/^OPTIONS/,/^[A-Z]/p' \
        | sed -E 's/^ {7}//' | sed -E 's/^(--?[a-z][a-z-]*).*/  \1/' | options_of > "$work/man.options"
    check ".deb's manual page honeyloft(6) lists the options --help lists ($(wc -l < "$work/help.options") of them)" bash -c \
        "[[ -s '$work/help.options' ]] && cmp -s '$work/help.options' '$work/man.options' && ! grep -q . '$work/man.err' \
         && zcat '$work/deb/usr/share/man/man6/honeyloft.6.gz' | grep -q '^\.SH FILES' \
         && zcat '$work/deb/usr/share/man/man6/honeyloft.6.gz' | grep -q '^\.SH ENVIRONMENT'"
    doc="$work/deb/usr/share/doc/honeyloft"
    check ".deb carries LICENSE and THIRD-PARTY-NOTICES naming every program and library" \
        carries_notices "$doc" "" < <(cd "$work/deb" && find usr/lib -type f | sed "s|^|../../../../|")
    # Debian's machine-readable copyright file, with a Files: stanza for each program and library.
    copyright_stanzas() {
        head -n1 "$doc/copyright" | grep -qxF 'Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/' || return 1
        local f missing=0
        while IFS= read -r f; do
            grep -qxF "Files: $f" "$doc/copyright" || { echo "      no Files: stanza for $f"; missing=1; }
        done < <(cd "$work/deb" && binaries . $(find usr -type f))
        [[ "$missing" -eq 0 ]]
    }
    check ".deb's copyright is machine-readable with a Files: stanza for each program and library" copyright_stanzas
    check "no runtimeconfig in the .deb names a shared framework" no_shared_framework "$work/deb"
    lintian -I --pedantic "$deb" 2>/dev/null | grep -v '^N:' > "$work/lintian.out" || true
    if ! grep -qE '^[EW]:' "$work/lintian.out"; then
        ok ".deb: lintian -I --pedantic shows no error and no warning ($(wc -l < "$work/lintian.out") notes)"
    else
        bad ".deb: lintian -I --pedantic shows no error and no warning"
    fi
    sed 's/^/      /' "$work/lintian.out"

    # Installed the way a player installs it: the command, the conffile kept across a reinstall, and
    # nothing left after a purge. Only as root, and only where the game is not installed already; two
    # checks on one machine take turns.
    [[ "$(id -u)" -eq 0 ]] && { exec 9>/tmp/honeyloft-check-deb.lock; flock 9; }
    if [[ "$(id -u)" -eq 0 ]] && ! dpkg -s honeyloft >/dev/null 2>&1; then
        apt_get() { apt-get -o DPkg::Lock::Timeout=600 -y -qq "$@" >"$work/apt.out" 2>&1 || { sed 's/^/      /' "$work/apt.out"; return 1; }; }
        installed_run() {
            env -u XDG_DATA_HOME HOME="$work/deb-home" DISPLAY="$display" LIBGL_ALWAYS_SOFTWARE=1 \
                HONEYLOFT_LEADERBOARD_URL="http://127.0.0.1:$port" /usr/games/honeyloft "$@"
        }
        if apt_get install --no-install-recommends "$deb"; then
            ok "the .deb installs"
            check "the installed game prints its version from /usr/games/honeyloft" \
                bash -c "[[ \"\$(/usr/games/honeyloft --version)\" == 'honeyloft $version' ]]"
            mkdir -p "$work/deb-home"
            if installed_run --frames 30 --screenshot "$work/deb-shot.png" >"$work/deb-run.out" 2>&1 && not_blank "$work/deb-shot.png"; then
                ok "the installed game runs from /usr/games/honeyloft and draws its scene"
            else
                bad "the installed game runs from /usr/games/honeyloft and draws its scene"
                sed 's/^/      /' "$work/deb-run.out"
            fi
            # An edit to the conffile is what the game reads (through the link beside the program),
            # and a reinstall keeps it.
            printf '{ "Game": { "LeaderboardUrl": \n' > "$work/edit.json"
            cp "$work/edit.json" /etc/honeyloft/honeyloft.settings.json
            HOME="$work/deb-home" /usr/games/honeyloft --headless --frames 1 >"$work/deb-conf.out" 2>&1 || true
            check "the installed game reads its settings from /etc/honeyloft/honeyloft.settings.json" \
                grep -q 'honeyloft.settings.json is not valid' "$work/deb-conf.out"
            if apt_get install --reinstall --no-install-recommends "$deb"; then
                check "a reinstall keeps the player's edit of the conffile" cmp -s "$work/edit.json" /etc/honeyloft/honeyloft.settings.json
            else
                bad "the .deb reinstalls"
            fi
            if apt_get purge honeyloft; then
                check "purging the .deb leaves no program, library or settings behind" bash -c \
                    "test ! -e /usr/games/honeyloft && test ! -e /usr/lib/honeyloft && test ! -e /etc/honeyloft"
            else
                bad "the .deb purges"
            fi
        else
            bad "the .deb installs"
        fi
    else
        echo "skip  installing the .deb (needs root, and no honeyloft package installed)"
    fi
    [[ "$(id -u)" -eq 0 ]] && exec 9>&-
else
    bad ".deb honeyloft_$version-REVISION_amd64.deb is there"
fi

# ---- Windows and macOS archives, when built -----------------------------------------------------------
# The listing is read whole first: grep -q stopping early would end unzip with a broken pipe.
holds() { local list; list="$(unzip -Z1 "$1")"; grep -qxF "$2" <<<"$list"; }
# An archive unzip cannot list fails here too, instead of passing for holding nothing.
lacks() { local list; list="$(unzip -Z1 "$1")" || return 1; ! grep -q "$2" <<<"$list"; }
# The oldest macOS each Mach-O in FILE asks for (LC_BUILD_VERSION, or LC_VERSION_MIN_MACOSX in older
# binaries), the highest of its architectures.
macho_minimum() {
    llvm-objdump --macho --private-headers --arch=all "$1" 2>/dev/null | awk '
        $1 == "cmd" { cmd = $2 }
        cmd == "LC_BUILD_VERSION" && $1 == "minos" { print $2; cmd = "" }
        cmd == "LC_VERSION_MIN_MACOSX" && $1 == "version" { print $2; cmd = "" }' | sort -V | tail -n1
}
# Whether version A is at or below version B.
version_at_most() { [[ "$(printf '%s\n%s\n' "$1" "$2" | sort -V | head -n1)" == "$1" ]]; }
# The oldest macOS the .NET runtime the bundles carry supports.
macos_runtime_minimum=14.0

win="$dist/honeyloft-$version-win-x64.zip"
if [[ -f "$win" ]]; then
    for f in honeyloft.exe raylib.dll e_sqlite3.dll honeyloft.settings.json README.txt; do
        check "Windows zip holds honeyloft-$version/$f" holds "$win" "honeyloft-$version/$f"
    done
    check "no runtimeconfig in the Windows zip" lacks "$win" 'runtimeconfig\.json'
    unzip -q "$win" -d "$work/win"
    check "Windows zip carries LICENSE.txt and THIRD-PARTY-NOTICES.txt naming every program and library" \
        carries_notices "$work/win/honeyloft-$version" .txt < <(cd "$work/win/honeyloft-$version" && find . -type f | sed 's|^\./||')
fi
# Beside the README, and the same two files inside the app, which travel with every copy of it.
mac_carries_notices() {
    local d="$1" f
    for f in LICENSE THIRD-PARTY-NOTICES; do
        cmp -s "$d/$f" "$d/Honeyloft.app/Contents/Resources/$f" || { echo "      Honeyloft.app/Contents/Resources/$f is not the zip's $f"; return 1; }
    done
    carries_notices "$d" "" < <(cd "$d" && find . -type f | sed 's|^\./||')
}
for arch in arm64 x64; do
    mac="$dist/honeyloft-$version-osx-$arch.zip"
    [[ -f "$mac" ]] || continue
    for f in Honeyloft.app/Contents/Info.plist Honeyloft.app/Contents/MacOS/honeyloft Honeyloft.app/Contents/MacOS/libraylib.dylib \
             Honeyloft.app/Contents/Resources/honeyloft.icns Honeyloft.app/Contents/Resources/honeyloft.settings.json README.txt; do
        check "macOS $arch zip holds $f" holds "$mac" "$f"
    done
    check "macOS $arch program is executable in the zip" bash -c \
        "unzip -Z '$mac' Honeyloft.app/Contents/MacOS/honeyloft | grep -q '^-rwx'"
    check "macOS $arch Info.plist names the program, the icon and version $version" bash -c \
        "unzip -p '$mac' Honeyloft.app/Contents/Info.plist | tr -d ' \n' | grep -q '<key>CFBundleExecutable</key><string>honeyloft</string>' && \
         unzip -p '$mac' Honeyloft.app/Contents/Info.plist | tr -d ' \n' | grep -q '<key>CFBundleIconFile</key><string>honeyloft.icns</string>' && \
         unzip -p '$mac' Honeyloft.app/Contents/Info.plist | tr -d ' \n' | grep -q '<key>CFBundleShortVersionString</key><string>$version</string>'"
    check "no runtimeconfig in the macOS $arch zip" lacks "$mac" 'runtimeconfig\.json'
    unzip -q "$mac" -d "$work/mac-$arch"
    check "macOS $arch zip carries LICENSE and THIRD-PARTY-NOTICES naming every program and library, in the app too" \
        mac_carries_notices "$work/mac-$arch"
    check "macOS $arch bundle identifier is org.honeyloft.Honeyloft" bash -c \
        "unzip -p '$mac' Honeyloft.app/Contents/Info.plist | tr -d ' \n' | grep -q '<key>CFBundleIdentifier</key><string>org.honeyloft.Honeyloft</string>'"

    # Finder opens the app on any system from LSMinimumSystemVersion on; each binary must run there.
    promised="$(unzip -p "$mac" Honeyloft.app/Contents/Info.plist | tr -d ' \n' | sed -n 's|.*<key>LSMinimumSystemVersion</key><string>\([0-9.]*\)</string>.*|\1|p')"
    highest="$macos_runtime_minimum"
    highest_from=".NET $(sed -n 's/.*"version": *"\([0-9]*\).*/\1/p' "$root/global.json")"
    binaries=0
    while IFS= read -r -d '' f; do
        [[ "$(od -An -tx1 -N4 "$f" | tr -d ' ')" =~ ^(cffaedfe|cefaedfe|feedfacf|feedface|cafebabe)$ ]] || continue
        binaries=$((binaries + 1))
        asks="$(macho_minimum "$f")"
        if [[ -z "$asks" ]]; then
            bad "macOS $arch: ${f#"$work/mac-$arch/"} names the oldest macOS it runs on"
            continue
        fi
        echo "      ${f#"$work/mac-$arch/"} asks for macOS $asks"
        if ! version_at_most "$asks" "$highest"; then highest="$asks"; highest_from="${f##*/}"; fi
    done < <(find "$work/mac-$arch" -type f -print0 | LC_ALL=C sort -z)
    check "macOS $arch zip holds Mach-O binaries ($binaries)" test "$binaries" -ge 3
    check "macOS $arch LSMinimumSystemVersion ${promised:-(none)} is at least every binary's and the runtime's minimum ($highest, $highest_from)" \
        bash -c "[[ -n '$promised' ]] && $(declare -f version_at_most); version_at_most '$highest' '$promised'"
    check "README.md names macOS ${promised:-(none)} as the oldest the game runs on" grep -qF "macOS $promised and later" "$root/README.md"
done

# ---- byte-identical from one build to the next ----------------------------------------------------------
# What a second build could change is the archive's own: member order, times, owners, fields of the
# machine. Every folder's members come in name order (in a .deb, dpkg-deb's order: a folder's links
# after its other members), all dated alike, owned by 0:0; zip entries carry no extra fields (owners,
# access times).
settled() {
    local archive="$1" tarfile links_last=0
    if [[ "$archive" == *.deb ]]; then
        tarfile="$work/settled.tar"
        dpkg-deb --fsys-tarfile "$archive" > "$tarfile" || return 1
        archive="$tarfile"
        links_last=1
    fi
    python3 - "$archive" "$links_last" <<'PY'
import sys, tarfile, zipfile
path, links_last = sys.argv[1], sys.argv[2] == "1"
if zipfile.is_zipfile(path):
    with zipfile.ZipFile(path) as z:
        members = [(i.filename.rstrip("/"), i.date_time, 0, 0, i.extra, False) for i in z.infolist()]
else:
    with tarfile.open(path) as t:
        members = [(m.name.removeprefix("./").rstrip("/"), m.mtime, m.uid, m.gid, b"", m.issym()) for m in t.getmembers()]
members = [m for m in members if m[0] not in ("", ".")]
problems, children = [], {}
for name, _, _, _, _, link in members:
    parent, _, leaf = name.rpartition("/")
    children.setdefault(parent, []).append((links_last and link, leaf.encode()))
for parent, leaves in children.items():
    if leaves != sorted(leaves):
        problems.append(f"the members of '{parent or '.'}' are not in name order")
if len({m[1] for m in members}) != 1:
    problems.append(f"members carry {len({m[1] for m in members})} different times")
problems += [f"{m[0]} is owned by {m[2]}:{m[3]}" for m in members if (m[2], m[3]) != (0, 0)][:3]
problems += [f"{m[0]} carries extra zip fields" for m in members if m[4]][:3]
for p in problems:
    print("      " + p)
sys.exit(1 if problems else 0)
PY
}
for archive in "$tarball" "$deb" "$dist/honeyloft-$version-win-x64.zip" "$dist/honeyloft-$version-osx-arm64.zip" "$dist/honeyloft-$version-osx-x64.zip"; do
    [[ -f "$archive" ]] && check "$(basename "$archive") has its members in name order, dated alike, owned by 0:0" settled "$archive"
done

echo "package checks: $passed passed, $failed failed"
[[ "$failed" -eq 0 ]]
