#!/usr/bin/env bash
# Builds the leaderboard service's releases, compiled ahead of time, into OUT:
#   honeyloft-leaderboard-VERSION-linux-x64.tar.gz   the program, its SQLite library, README, LICENSE, notices
#   honeyloft-leaderboard_VERSION-REVISION_amd64.deb a systemd service with its own user, state and settings
# tools/package.sh calls it; it can run alone too.
#
# Usage: bash tools/packaging/leaderboard/build.sh OUT
# Needs what package.sh needs (clang, zlib1g-dev, dpkg-dev, help2man, python3).
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../../.." && pwd)"
out="$(mkdir -p "$1" && cd "$1" && pwd)"
project="$root/src/Honeyloft.LeaderboardService.Host/Honeyloft.LeaderboardService.Host.csproj"
version="$(dotnet msbuild "$project" -nologo -getProperty:Version)"
debian_version="$(dpkg-parsechangelog -l "$here/changelog" -S Version)"
[[ "${debian_version%-*}" == "$version" ]] || {
    echo "leaderboard/build.sh: $here/changelog's newest entry is $debian_version, but the version is $version: add an entry" >&2; exit 1; }
export SOURCE_DATE_EPOCH="${SOURCE_DATE_EPOCH:-$(dpkg-parsechangelog -l "$here/changelog" -S Timestamp)}"
work="$(mktemp -d -t honeyloft-leaderboard-package.XXXXXX)"
trap 'rm -rf "$work"' EXIT
fill() { sed -e "s/@VERSION@/$version/g" "$@"; }

echo "leaderboard service linux-x64 (ahead of time)"
pub="$work/publish"
dotnet publish "$project" -c Release -r linux-x64 -o "$pub" --nologo -v quiet -clp:ErrorsOnly -p:RestoreLockedMode=true \
    -p:DebugType=none -p:DebugSymbols=false -p:StripSymbols=true
rm -f "$pub"/*.pdb "$pub"/*.dbg "$pub"/*.staticwebassets.endpoints.json
strip --strip-unneeded --remove-section=.comment "$pub"/*.so
strip --remove-section=.comment "$pub/honeyloft-leaderboard"

# LICENSE and THIRD-PARTY-NOTICES from what this publish pulled in (right after it: see notices.py).
notices() {
    local title="$1" dest="$2"
    shift 2
    mkdir -p "$dest"
    python3 "$root/tools/notices/notices.py" --assets "$root/src/Honeyloft.LeaderboardService.Host/obj/project.assets.json" \
        --rid linux-x64 --publish "$pub" --program honeyloft-leaderboard \
        --title "Honeyloft leaderboard $version $title" --version "$version" --out "$dest/THIRD-PARTY-NOTICES" "$@"
    install -m644 "$root/LICENSE" "$dest/LICENSE"
}

# ---- the tarball ---------------------------------------------------------------------------------
name="honeyloft-leaderboard-$version"
stage="$work/tar/$name"
notices "for Linux (x86-64)" "$stage"
install -m755 "$pub/honeyloft-leaderboard" "$stage/honeyloft-leaderboard"
install -m644 "$pub"/*.so "$stage/"
fill "$here/README.txt" > "$stage/README"
install -m644 "$root/docs/leaderboard-service.md" "$stage/leaderboard-service.md"
install -m644 "$here/honeyloft-leaderboard.service" "$stage/honeyloft-leaderboard.service"
tar -C "$work/tar" --sort=name --mtime="@$SOURCE_DATE_EPOCH" --owner=0 --group=0 --numeric-owner -cf - "$name" \
    | gzip -9n > "$out/$name-linux-x64.tar.gz"
echo "  $out/$name-linux-x64.tar.gz"

# ---- the Debian package --------------------------------------------------------------------------
# The program in /usr/lib/honeyloft-leaderboard, the command in /usr/bin (a daemon, run by an
# operator, hence section 8 of the manual), the unit in /usr/lib/systemd/system, the settings a
# conffile in /etc/honeyloft-leaderboard; the key's environment file is made by postinst, once.
deb="$work/deb"
lib=usr/lib/honeyloft-leaderboard
doc="$deb/usr/share/doc/honeyloft-leaderboard"
install -d "$deb/$lib" "$deb/usr/bin" "$deb/etc/honeyloft-leaderboard" "$deb/usr/lib/systemd/system" "$deb/DEBIAN" "$doc"
install -m755 "$pub/honeyloft-leaderboard" "$deb/$lib/honeyloft-leaderboard"
install -m644 "$pub"/*.so "$deb/$lib/"
ln -s ../lib/honeyloft-leaderboard/honeyloft-leaderboard "$deb/usr/bin/honeyloft-leaderboard"
install -m644 "$here/settings.json" "$deb/etc/honeyloft-leaderboard/settings.json"
printf '/etc/honeyloft-leaderboard/settings.json\n' > "$deb/DEBIAN/conffiles"
install -m644 "$here/honeyloft-leaderboard.service" "$deb/usr/lib/systemd/system/honeyloft-leaderboard.service"
install -d "$deb/usr/share/man/man8"
help2man --no-info --locale=C.UTF-8 --section=8 --include="$here/honeyloft-leaderboard.h2m" "$pub/honeyloft-leaderboard" \
    | gzip -9n > "$deb/usr/share/man/man8/honeyloft-leaderboard.8.gz"
fill "$here/README.txt" | sed -e 's|(from this folder, when it came as a tarball; the .deb runs it as a systemd service)|by hand; the package runs it as the systemd service honeyloft-leaderboard|' \
    -e 's|    ./honeyloft-leaderboard|    honeyloft-leaderboard|' -e 's|`./honeyloft-leaderboard --help` lists|`man honeyloft-leaderboard` lists|' \
    -e 's|is docs/leaderboard-service.md, shipped beside this file as|is|' > "$doc/README"
install -m644 "$root/docs/leaderboard-service.md" "$doc/leaderboard-service.md"
notices "for Debian (amd64)" "$doc" --debian-copyright "$doc/copyright" --debian-dir "$lib"
gzip -9n < "$here/changelog" > "$doc/changelog.Debian.gz"
install -Dm644 "$here/lintian-overrides" "$deb/usr/share/lintian/overrides/honeyloft-leaderboard"
chmod 644 "$doc"/*
for script in postinst prerm postrm; do
    install -m755 "$here/$script" "$deb/DEBIAN/$script"
done
mkdir -p "$work/shlibs/debian"
printf 'Source: honeyloft-leaderboard\n\nPackage: honeyloft-leaderboard\nArchitecture: amd64\n' > "$work/shlibs/debian/control"
shlibs="$(cd "$work/shlibs" && dpkg-shlibdeps -O "$deb/$lib/honeyloft-leaderboard" "$deb/$lib"/*.so 2>/dev/null)"
shlibs="${shlibs#shlibs:Depends=}"
[[ -n "$shlibs" ]] || { echo "leaderboard/build.sh: dpkg-shlibdeps found no dependencies" >&2; exit 1; }
installed="$(du -sk --exclude=DEBIAN "$deb" | cut -f1)"
cat > "$deb/DEBIAN/control" <<CONTROL
Package: honeyloft-leaderboard
Version: $debian_version
Architecture: amd64
Maintainer: Honeyloft developers <maintainers@honeyloft.org>
Installed-Size: $installed
Pre-Depends: adduser
Depends: $shlibs
Suggests: nginx
Section: net
Priority: optional
Homepage: https://honeyloft.org/
Description: leaderboard web service of the game Honeyloft
 The board a group of players shares: every player's game posts its scores
 to it, a public page shows the ranking, and an operator's page lets its
 keeper rename, reset, block or remove players. It runs as a systemd service
 with a user of its own, keeps its board in a SQLite file (or PostgreSQL),
 and answers /health and /metrics for monitoring.
CONTROL
(cd "$deb" && find etc usr -type f -exec md5sum {} + | sort -k2) > "$deb/DEBIAN/md5sums"
chmod 644 "$deb/DEBIAN/control" "$deb/DEBIAN/md5sums" "$deb/DEBIAN/conffiles"
dpkg-deb --root-owner-group -Zxz --build "$deb" "$out/honeyloft-leaderboard_${debian_version}_amd64.deb" >/dev/null
echo "  $out/honeyloft-leaderboard_${debian_version}_amd64.deb"
