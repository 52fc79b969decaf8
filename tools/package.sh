#!/usr/bin/env bash
# Builds the releases a player can run, none of which needs .NET installed, into dist/:
#   honeyloft-VERSION-linux-x64.tar.gz   the game compiled ahead of time, with install.sh for the menu
#   honeyloft_VERSION-REVISION_amd64.deb the same program for Debian and Ubuntu
#   honeyloft-VERSION-win-x64.zip        honeyloft.exe, self-contained
#   honeyloft-VERSION-osx-arm64.zip      Honeyloft.app for Apple silicon, self-contained, unsigned
#   honeyloft-VERSION-osx-x64.zip        Honeyloft.app for Intel Macs, self-contained, unsigned
#   honeyloft-leaderboard-VERSION-linux-x64.tar.gz and honeyloft-leaderboard_VERSION-REVISION_amd64.deb,
#                                        the leaderboard service (tools/packaging/leaderboard/build.sh)
# The version is the one in Directory.Build.props.
#
# Usage: bash tools/package.sh [--linux] [--out DIR]
#   --linux    only the Linux tarballs and .debs (what CI builds)
#   --out DIR  where the packages go (default dist/)
# Needs clang and zlib1g-dev (the ahead-of-time compiler's linker and zlib), dpkg-dev (dpkg-shlibdeps),
# help2man (the manual page), zip and python3; `.ci/run` installs them on Debian.
#
# Two builds of one commit give byte-identical packages: every archive member is dated at
# SOURCE_DATE_EPOCH (by default the commit's time), owned by 0:0 and stored in name order.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
here="$root/tools/packaging"
out="$root/dist"
linux_only=0
while [[ $# -gt 0 ]]; do
    case "$1" in
        --linux) linux_only=1; shift ;;
        --out) out="$2"; shift 2 ;;
        *) echo "usage: bash tools/package.sh [--linux] [--out DIR]" >&2; exit 2 ;;
    esac
done
for tool in clang dpkg-deb dpkg-shlibdeps help2man zip python3; do
    command -v "$tool" >/dev/null || { echo "package.sh: $tool is needed (Debian packages clang zlib1g-dev dpkg-dev help2man zip python3)" >&2; exit 1; }
done

project="$root/src/Honeyloft.Desktop/Honeyloft.Desktop.csproj"
version="$(dotnet msbuild "$project" -nologo -getProperty:Version)"
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+ ]] || { echo "package.sh: no Version in Directory.Build.props (got '$version')" >&2; exit 1; }
mkdir -p "$out"
out="$(cd "$out" && pwd)"
if [[ -z "${SOURCE_DATE_EPOCH:-}" ]]; then
    SOURCE_DATE_EPOCH="$(git -C "$root" log -1 --format=%ct 2>/dev/null)" \
        || { echo "package.sh: not a git checkout; set SOURCE_DATE_EPOCH to the release's time" >&2; exit 1; }
fi
export SOURCE_DATE_EPOCH
# Zip entries hold local times, and new folders take the umask: neither may depend on the build machine.
export TZ=UTC
umask 022
work="$(mktemp -d -t honeyloft-package.XXXXXX)"
trap 'rm -rf "$work"' EXIT
echo "Honeyloft $version -> $out"

# The packages carry no debugging symbols; publishing without them keeps the program small. The
# restore takes exactly the packages the lock files name.
publish() {
    local rid="$1" dir="$2"
    shift 2
    dotnet publish "$project" -c Release -r "$rid" -o "$dir" --nologo -v quiet -clp:ErrorsOnly \
        -p:RestoreLockedMode=true -p:DebugType=none -p:DebugSymbols=false -p:StripSymbols=true "$@"
    rm -f "$dir"/*.pdb "$dir"/*.dbg
}

# The native libraries come from their NuGet packages with symbols a player never needs, and the
# compilers' .comment notes go from every binary as Debian's own packages drop them.
strip_libraries() { strip --strip-unneeded --remove-section=.comment "$@"; }

# Every package carries the game's LICENSE and the THIRD-PARTY-NOTICES of what its files are built
# from, read from the restore of the publish just made (so call it right after that publish); a
# shipped file without a notice stops the build. The rest of the arguments go to notices.py.
#   notices RID PUBLISH_DIR PROGRAM TITLE DEST_DIR [notices.py options]
notices() {
    local rid="$1" dir="$2" program="$3" title="$4" dest="$5"
    shift 5
    mkdir -p "$dest"
    python3 "$root/tools/notices/notices.py" --assets "$root/src/Honeyloft.Desktop/obj/project.assets.json" --rid "$rid" \
        --publish "$dir" --program "$program" --own honeyloft.settings.json \
        --title "Honeyloft $version $title" --version "$version" --out "$dest/THIRD-PARTY-NOTICES" "$@"
    install -m644 "$root/LICENSE" "$dest/LICENSE"
}

# Text files carry the version where they name it.
fill() { sed -e "s/@VERSION@/$version/g" "$@"; }

# ---- Archives a second build makes byte for byte the same ------------------------------------------
# Every file and folder under DIR dated at SOURCE_DATE_EPOCH.
settle_times() { find "$1" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +; }

# A .tar.gz of DIR's member NAME: members in name order, owned by 0:0, dated at SOURCE_DATE_EPOCH,
# and a gzip header with neither a name nor a time in it.
write_tar_gz() {
    local archive="$1" dir="$2" name="$3"
    tar -C "$dir" --sort=name --format=gnu --owner=0 --group=0 --numeric-owner --mtime="@$SOURCE_DATE_EPOCH" \
        -cf - "$name" | gzip -9n > "$archive"
}

# A zip of the named members of DIR (folders with all they hold) in name order, dated at
# SOURCE_DATE_EPOCH, with no fields of this machine (owners, access times); links stay links.
write_zip() {
    local archive="$1" dir="$2"
    shift 2
    rm -f "$archive"
    settle_times "$dir"
    (cd "$dir" && find "$@" | LC_ALL=C sort | zip -qXy -@ "$archive")
}

# The game's pictures, drawn once by its art code (tools/Honeyloft.Pictures) and put into a package's
# folder DIR/pictures, where the program looks beside itself (a macOS bundle: Contents/Resources). The
# same commit draws the same bytes.
bake_pictures() {
    [[ -d "$work/pictures" ]] || dotnet run --project "$root/tools/Honeyloft.Pictures/Honeyloft.Pictures.csproj" -c Release -p:RestoreLockedMode=true -- "$work/pictures" >/dev/null
    install -d "$1/pictures"
    install -m644 "$work/pictures"/*.png "$1/pictures/"
}

echo "icons"
dotnet run --project "$root/tools/Honeyloft.Icons/Honeyloft.Icons.csproj" -c Release -p:RestoreLockedMode=true -- "$work/icons" >/dev/null
icon_sizes=(16 24 32 48 64 128 256 512)

# Puts the desktop entry and the icons under SHARE (a share/ folder or /usr/share).
desktop_files() {
    local share="$1" size
    install -Dm644 "$here/org.honeyloft.Honeyloft.desktop" "$share/applications/org.honeyloft.Honeyloft.desktop"
    for size in "${icon_sizes[@]}"; do
        install -Dm644 "$work/icons/honeyloft-$size.png" "$share/icons/hicolor/${size}x${size}/apps/honeyloft.png"
    done
}

# ---- Linux: compiled ahead of time -----------------------------------------------------------------
echo "linux-x64 (ahead of time)"
publish linux-x64 "$work/linux-x64"
strip_libraries "$work/linux-x64"/*.so
strip --remove-section=.comment "$work/linux-x64/honeyloft"
name="honeyloft-$version"
stage="$work/tar/$name"
mkdir -p "$stage"
notices linux-x64 "$work/linux-x64" honeyloft "for Linux (x86-64)" "$stage"
install -m755 "$work/linux-x64/honeyloft" "$stage/honeyloft"
install -m644 "$work/linux-x64"/*.so "$work/linux-x64/honeyloft.settings.json" "$stage/"
bake_pictures "$stage"
fill "$here/README-linux.txt" > "$stage/README"
install -m755 "$here/install.sh" "$stage/install.sh"
desktop_files "$stage/share"
write_tar_gz "$out/$name-linux-x64.tar.gz" "$work/tar" "$name"
echo "  $out/$name-linux-x64.tar.gz"

# ---- Debian package ----------------------------------------------------------------------------------
# By Debian's conventions: the program and its libraries in /usr/lib/honeyloft and the command in
# /usr/games; the settings a player edits to join a shared board as a conffile in /etc/honeyloft, so
# an upgrade keeps the edit, with the file beside the program a link to it (the game keeps one rule
# everywhere: settings beside the program); a manual page made from the program's own --help; and
# AppStream metadata for software centres. The Debian revision comes from tools/packaging/changelog.
debian_version="$(dpkg-parsechangelog -l "$here/changelog" -S Version)"
[[ "${debian_version%-*}" == "$version" ]] || {
    echo "package.sh: tools/packaging/changelog's newest entry is $debian_version, but the version is $version: add an entry" >&2; exit 1; }
deb="$work/deb"
lib=usr/lib/honeyloft
doc="$deb/usr/share/doc/honeyloft"
install -d "$deb/$lib" "$deb/usr/games" "$deb/etc/honeyloft" "$deb/DEBIAN" "$doc"
install -m755 "$work/linux-x64/honeyloft" "$deb/$lib/honeyloft"
install -m644 "$work/linux-x64"/*.so "$deb/$lib/"
install -m644 "$work/linux-x64/honeyloft.settings.json" "$deb/etc/honeyloft/honeyloft.settings.json"
ln -s /etc/honeyloft/honeyloft.settings.json "$deb/$lib/honeyloft.settings.json"
ln -s ../lib/honeyloft/honeyloft "$deb/usr/games/honeyloft"
printf '/etc/honeyloft/honeyloft.settings.json\n' > "$deb/DEBIAN/conffiles"
bake_pictures "$deb/$lib"
desktop_files "$deb/usr/share"
sed -i -e 's|^Exec=.*|Exec=/usr/games/honeyloft|' -e 's|^TryExec=.*|TryExec=/usr/games/honeyloft|' \
    "$deb/usr/share/applications/org.honeyloft.Honeyloft.desktop"
install -d "$deb/usr/share/metainfo"
python3 "$here/releases.py" "$here/changelog" > "$work/releases.xml"
sed -e "/^@RELEASES@$/{r $work/releases.xml" -e 'd}' "$here/org.honeyloft.Honeyloft.metainfo.xml" \
    > "$deb/usr/share/metainfo/org.honeyloft.Honeyloft.metainfo.xml"
# The manual page is the program's --help, its headings made sections; its date is the release's.
install -d "$deb/usr/share/man/man6"
SOURCE_DATE_EPOCH="$(dpkg-parsechangelog -l "$here/changelog" -S Timestamp)" \
    help2man --no-info --locale=C.UTF-8 --section=6 --include="$here/honeyloft.h2m" "$work/linux-x64/honeyloft" \
    | gzip -9n > "$deb/usr/share/man/man6/honeyloft.6.gz"
fill "$here/README-linux.txt" | sed -e 's|In this folder:|From a terminal, or from the menu (Games > Honeyloft):|' \
    -e 's|    ./honeyloft|    honeyloft|' -e '/^Put it in the application menu/,/^entry starts the game from here.$/d' \
    -e 's|Deleting this folder keeps them.|Removing the package keeps them.|' \
    -e 's|honeyloft.settings.json beside the program|/etc/honeyloft/honeyloft.settings.json|' \
    -e 's|`./honeyloft|`honeyloft|g' -e 's|`honeyloft --help` lists|`man honeyloft` and `honeyloft --help` list|' \
    -e 's|file of this folder|file of this package|' > "$doc/README"
notices linux-x64 "$work/linux-x64" honeyloft "for Debian (amd64)" "$doc" \
    --debian-copyright "$doc/copyright" --debian-dir "$lib"
gzip -9n < "$here/changelog" > "$doc/changelog.Debian.gz"
# The game's own package, not an upload to Debian's archive: there is no bug asking for it to close.
install -Dm644 "$here/lintian-overrides" "$deb/usr/share/lintian/overrides/honeyloft"
chmod 644 "$doc"/*
# The libraries the program and its native libraries link against, as Debian names their packages.
# The window's X11 and GL libraries are opened at run time, so dpkg-shlibdeps cannot see them: they
# are the packages README names for the window (libgl1 brings whichever GL driver the system has).
# The game runs with invariant globalization, so it needs no ICU.
mkdir -p "$work/shlibs/debian"
printf 'Source: honeyloft\n\nPackage: honeyloft\nArchitecture: amd64\n' > "$work/shlibs/debian/control"
shlibs="$(cd "$work/shlibs" && dpkg-shlibdeps -O "$deb/$lib/honeyloft" "$deb/$lib"/*.so 2>/dev/null)"
shlibs="${shlibs#shlibs:Depends=}"
[[ -n "$shlibs" ]] || { echo "package.sh: dpkg-shlibdeps found no dependencies" >&2; exit 1; }
depends="$shlibs, libgl1, libx11-6, libxcursor1, libxrandr2, libxinerama1, libxi6"
installed="$(du -sk --exclude=DEBIAN "$deb" | cut -f1)"
cat > "$deb/DEBIAN/control" <<CONTROL
Package: honeyloft
Version: $debian_version
Architecture: amd64
Maintainer: Honeyloft developers <maintainers@honeyloft.org>
Installed-Size: $installed
Depends: $depends
Recommends: fonts-dejavu-core, libasound2 | libasound2t64
Section: games
Priority: optional
Homepage: https://honeyloft.org/
Description: cake-café casual game
 Numbered cakes ride a conveyor and customers queue at four counter places:
 drag the matching cake onto each customer before their patience runs out,
 and earn the day's coin goal before closing time. Once a day a catching run
 drops cakes towards their shadows. Coins buy upgrades in the shop, and a
 leaderboard ranks the players. All pictures and sounds are made by the
 game's own code.
CONTROL
(cd "$deb" && find etc usr -type f -exec md5sum {} + | sort -k2) > "$deb/DEBIAN/md5sums"
chmod 644 "$deb/DEBIAN/control" "$deb/DEBIAN/md5sums" "$deb/DEBIAN/conffiles"
dpkg-deb --root-owner-group -Zxz --build "$deb" "$out/honeyloft_${debian_version}_amd64.deb" >/dev/null
echo "  $out/honeyloft_${debian_version}_amd64.deb"

bash "$here/leaderboard/build.sh" "$out"   # the leaderboard service: its tarball and .deb

[[ "$linux_only" -eq 1 ]] && exit 0

# ---- Other systems: cross-published, self-contained and trimmed ------------------------------------
# How these are built (the runtime carried along, trimmed, one file) is the Desktop project's to say.

echo "win-x64 (self-contained)"
# The icon goes into the program as its Windows icon resource: Explorer, shortcuts and the taskbar show it.
publish win-x64 "$work/win-x64" -p:ApplicationIcon="$work/icons/honeyloft.ico"
stage="$work/win/$name"
mkdir -p "$stage"
cp "$work/win-x64/honeyloft.exe" "$work/win-x64/raylib.dll" "$work/win-x64/e_sqlite3.dll" "$work/win-x64/honeyloft.settings.json" "$stage/"
# Of the publish folder, only what the zip holds (not the IIS module ASP.NET Core leaves there).
notices win-x64 "$stage" honeyloft.exe "for Windows (x64)" "$work/win-notices"
for f in LICENSE THIRD-PARTY-NOTICES; do sed -e 's/$/\r/' "$work/win-notices/$f" > "$stage/$f.txt"; done
bake_pictures "$stage"
fill "$here/README-windows.txt" | sed -e 's/$/\r/' > "$stage/README.txt"
write_zip "$out/$name-win-x64.zip" "$work/win" "$name"
echo "  $out/$name-win-x64.zip"

# The oldest macOS the bundle may promise: the highest minimum of any Mach-O in it (raylib's NuGet build
# asks for 15.0; the program itself for 12.0) and of the runtime (.NET 10 supports 14 and later).
# tools/packaging/check.sh reads every binary and fails when one asks for more; README.md names it too.
macos_minimum=15.0
for arch in arm64 x64; do
    rid="osx-$arch"
    echo "$rid (self-contained, unsigned)"
    publish "$rid" "$work/$rid"
    zipdir="$work/zip-$rid"
    app="$zipdir/Honeyloft.app/Contents"
    mkdir -p "$app/MacOS" "$app/Resources"
    install -m755 "$work/$rid/honeyloft" "$app/MacOS/honeyloft"
    install -m644 "$work/$rid"/*.dylib "$app/MacOS/"
    install -m644 "$work/$rid/honeyloft.settings.json" "$work/icons/honeyloft.icns" "$app/Resources/"
    bake_pictures "$app/Resources"
    fill "$here/Info.plist" | sed -e "s/@MINIMUM_MACOS@/$macos_minimum/" > "$app/Info.plist"
    printf 'APPL????' > "$app/PkgInfo"
    if [[ "$arch" == arm64 ]]; then
        label="Apple silicon"; other="For an Intel Mac take honeyloft-$version-osx-x64.zip instead."
    else
        label="Intel"; other="For a Mac with Apple silicon (M1 and later) take honeyloft-$version-osx-arm64.zip instead."
    fi
    fill "$here/README-macos.txt" | sed -e "s/@ARCH@/$label/" -e "s/@OTHER@/$other/" > "$zipdir/README.txt"
    # Beside the README for the reader, and inside the bundle so they travel with every copy of the app.
    notices "$rid" "$app/MacOS" honeyloft "for macOS ($label)" "$zipdir"
    cp "$zipdir/LICENSE" "$zipdir/THIRD-PARTY-NOTICES" "$app/Resources/"
    write_zip "$out/$name-$rid.zip" "$zipdir" Honeyloft.app README.txt LICENSE THIRD-PARTY-NOTICES
    echo "  $out/$name-$rid.zip"
done
