#!/usr/bin/env bash
# Checks the Windows zip the way a player meets it, under Wine: unpacked into an empty folder, the
# program run from there with its data in %APPDATA%\honeyloft of a Wine prefix of its own. The first
# start makes the save file; the record is then made that of a player who has finished the daily
# tutorial and not played today, and the second start plays a daily run that ends on its own (the
# first cake reaches its shadow), which marks the day as played. That change must be in the file
# afterwards, and the log must not say that progress can't be saved. The program's icon resource is
# checked too.
#
# Usage: bash tools/packaging/check-windows.sh [DIST]   (default dist/; needs Debian's wine64 and wine,
# icoutils, unzip, and the .NET SDK for the save-file tool)
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
dist="$(cd "${1:-$root/dist}" && pwd)"
source "$root/tools/packaging/checks.sh"

zip="$(ls "$dist"/honeyloft-[0-9]*-win-x64.zip 2>/dev/null | head -n1 || true)"
[[ -n "$zip" ]] || { echo "check-windows.sh: no honeyloft-VERSION-win-x64.zip in $dist" >&2; exit 1; }
for tool in wine wineserver wrestool icotool unzip; do
    command -v "$tool" >/dev/null || { echo "check-windows.sh: $tool is needed (Debian packages wine64 wine icoutils unzip)" >&2; exit 1; }
done
version="$(basename "$zip")"
version="${version#honeyloft-}"
version="${version%-win-x64.zip}"
work="$(mktemp -d -t honeyloft-check-windows.XXXXXX)"
# Wine's own programs of this prefix end with it; nothing of the machine's other prefixes is touched.
export WINEPREFIX="$work/prefix"
cleanup() {
    wineserver -k 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT
echo "Honeyloft $version for Windows, under $(wine --version 2>/dev/null)"

# ---- the program as Explorer sees it --------------------------------------------------------------------
unzip -q "$zip" -d "$work/unpacked"
exe="$work/unpacked/honeyloft-$version/honeyloft.exe"
check "the zip unpacks to honeyloft-$version/honeyloft.exe" test -f "$exe"
# Explorer, shortcuts and the taskbar take the first icon group; it must hold the small and the large sizes.
icon_sizes() {
    wrestool -x --type=14 "$exe" > "$work/icon.ico" 2>/dev/null && icotool -l "$work/icon.ico" | sed -n 's/.*--width=\([0-9]*\) --height=\1 .*/\1/p' | sort -n | tr '\n' ' '
}
sizes="$(icon_sizes || true)"
check "honeyloft.exe carries the icon as a resource, 16 to 256 pixels (has: ${sizes:-none})" \
    bash -c "for s in 16 32 48 256; do grep -qw \"\$s\" <<<'$sizes' || exit 1; done"

# ---- runs under Wine ------------------------------------------------------------------------------------
# No display and no Mono or Gecko: the game runs headless and needs neither.
export WINEDEBUG=-all WINEDLLOVERRIDES="mscoree,mshtml="
unset DISPLAY WAYLAND_DISPLAY
timeout 300 wineboot --init >"$work/wineboot.out" 2>&1 || { sed 's/^/      /' "$work/wineboot.out"; echo "check-windows.sh: wineboot failed" >&2; exit 1; }
wineserver -w

# Runs the unpacked program from its folder, as a double-click would; the arguments are the game's.
play() {
    (cd "$work/unpacked/honeyloft-$version" && timeout 120 wine ./honeyloft.exe "$@")
}

appdata="$(find "$WINEPREFIX/drive_c/users" -mindepth 3 -maxdepth 3 -path '*/AppData/Roaming' -print -quit)"
data="$appdata/honeyloft"
save="$data/honeyloft-playersavefile.dat"
log="$data/honeyloft.log"
dotnet build "$root/tools/Honeyloft.SaveFile/Honeyloft.SaveFile.csproj" -c Release -p:RestoreLockedMode=true --nologo -v quiet \
    -clp:ErrorsOnly -o "$work/savetool" >/dev/null
savetool() { dotnet "$work/savetool/Honeyloft.SaveFile.dll" "$@"; }
cant_save() { grep -F "can't be saved" "$log" | sed 's/^/      /'; }

check "honeyloft.exe --version prints honeyloft $version" bash -c "[[ \"\$(cd '$work/unpacked/honeyloft-$version' && timeout 120 wine ./honeyloft.exe --version 2>/dev/null | tr -d '\r')\" == 'honeyloft $version' ]]"

if play --headless --fixed-step --frames 60 >"$work/first.out" 2>&1; then
    ok "the first start runs"
else
    bad "the first start runs (exit $?)"
    sed 's/^/      /' "$work/first.out"
fi
check "the first start makes the save file in %APPDATA%\\honeyloft" test -s "$save"

# A player who finished the daily tutorial on an earlier day: today's run is open and plays for real.
savetool set "$save" dailytutorial=-1 LastCompleted=2020-01-01 storytutorial=-1 >/dev/null
today="$(date +%F)"
if play --headless --fixed-step --seed 1 --scene Daily --frames 600 >"$work/second.out" 2>&1; then
    ok "the second start plays a daily run"
else
    bad "the second start plays a daily run (exit $?)"
    sed 's/^/      /' "$work/second.out"
fi
after="$(date +%F)"
played="$(savetool show "$save" | sed -n 's/^LastCompleted=\([0-9-]*\)T.*/\1/p')"
check "the daily run's end reached the save file (last completed: ${played:-unreadable}, today: $today)" \
    bash -c "[[ '$played' == '$today' || '$played' == '$after' ]]"
if grep -qF "can't be saved" "$log"; then
    bad "the log of the second start says nothing about progress that can't be saved"
    cant_save
else
    ok "the log of the second start says nothing about progress that can't be saved"
fi
check "no leftover file beside the save" bash -c "! ls '$data'/*.tmp >/dev/null 2>&1"

echo "Windows checks: $passed passed, $failed failed"
[[ "$failed" -eq 0 ]]
