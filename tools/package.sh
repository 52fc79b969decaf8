#!/usr/bin/env bash
# Builds the releases a player can run, none of which needs .NET installed, into dist/:
#   honeyloft-VERSION-linux-x64.tar.gz   the game compiled ahead of time, with install.sh for the menu
#   honeyloft_VERSION_amd64.deb          the same program for Debian and Ubuntu
#   honeyloft-VERSION-win-x64.zip        honeyloft.exe, self-contained
#   honeyloft-VERSION-osx-arm64.zip      Honeyloft.app for Apple silicon, self-contained, unsigned
#   honeyloft-VERSION-osx-x64.zip        Honeyloft.app for Intel Macs, self-contained, unsigned
# The version is the one in Directory.Build.props.
#
# Usage: bash tools/package.sh [--linux] [--out DIR]
#   --linux    only the Linux tarball and .deb (what CI builds)
#   --out DIR  where the packages go (default dist/)
# Needs clang and zlib1g-dev (the ahead-of-time compiler's linker and zlib), dpkg-dev (dpkg-shlibdeps)
# and zip; `.ci/run` installs them on Debian.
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
for tool in clang dpkg-deb dpkg-shlibdeps zip; do
    command -v "$tool" >/dev/null || { echo "package.sh: $tool is needed (Debian packages clang zlib1g-dev dpkg-dev zip)" >&2; exit 1; }
done

project="$root/src/Honeyloft.Desktop/Honeyloft.Desktop.csproj"
version="$(dotnet msbuild "$project" -nologo -getProperty:Version)"
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+ ]] || { echo "package.sh: no Version in Directory.Build.props (got '$version')" >&2; exit 1; }
mkdir -p "$out"
out="$(cd "$out" && pwd)"
work="$(mktemp -d -t honeyloft-package.XXXXXX)"
trap 'rm -rf "$work"' EXIT
echo "Honeyloft $version -> $out"

# The packages carry no debugging symbols; publishing without them keeps the program small.
publish() {
    local rid="$1" dir="$2"
    shift 2
    dotnet publish "$project" -c Release -r "$rid" -o "$dir" --nologo -v quiet -clp:ErrorsOnly \
        -p:DebugType=none -p:DebugSymbols=false -p:StripSymbols=true "$@"
    rm -f "$dir"/*.pdb "$dir"/*.dbg
}

# The native libraries come from their NuGet packages with symbols a player never needs.
strip_libraries() { strip --strip-unneeded "$@"; }

# Text files carry the version where they name it.
fill() { sed -e "s/@VERSION@/$version/g" "$@"; }

# The game's pictures, drawn once by its art code (tools/Honeyloft.Pictures) and put into a package's
# folder DIR/pictures, where the program looks beside itself (a macOS bundle: Contents/Resources). The
# same commit draws the same bytes.
bake_pictures() {
    [[ -d "$work/pictures" ]] || dotnet run --project "$root/tools/Honeyloft.Pictures/Honeyloft.Pictures.csproj" -c Release -- "$work/pictures" >/dev/null
    install -d "$1/pictures"
    install -m644 "$work/pictures"/*.png "$1/pictures/"
}

echo "icons"
dotnet run --project "$root/tools/Honeyloft.Icons/Honeyloft.Icons.csproj" -c Release -- "$work/icons" >/dev/null
icon_sizes=(16 24 32 48 64 128 256 512)

# Puts the desktop entry and the icons under SHARE (a share/ folder or /usr/share).
desktop_files() {
    local share="$1" size
    install -Dm644 "$here/honeyloft.desktop" "$share/applications/honeyloft.desktop"
    for size in "${icon_sizes[@]}"; do
        install -Dm644 "$work/icons/honeyloft-$size.png" "$share/icons/hicolor/${size}x${size}/apps/honeyloft.png"
    done
}

# ---- Linux: compiled ahead of time -----------------------------------------------------------------
echo "linux-x64 (ahead of time)"
publish linux-x64 "$work/linux-x64"
strip_libraries "$work/linux-x64"/*.so
name="honeyloft-$version"
stage="$work/tar/$name"
mkdir -p "$stage"
install -m755 "$work/linux-x64/honeyloft" "$stage/honeyloft"
install -m644 "$work/linux-x64"/*.so "$work/linux-x64/honeyloft.settings.json" "$stage/"
bake_pictures "$stage"
fill "$here/README-linux.txt" > "$stage/README"
install -m755 "$here/install.sh" "$stage/install.sh"
desktop_files "$stage/share"
tar -C "$work/tar" --owner=0 --group=0 --numeric-owner -czf "$out/$name-linux-x64.tar.gz" "$name"
echo "  $out/$name-linux-x64.tar.gz"

# ---- Debian package ----------------------------------------------------------------------------------
deb="$work/deb"
install -d "$deb/usr/lib/honeyloft" "$deb/usr/bin" "$deb/DEBIAN"
install -m755 "$work/linux-x64/honeyloft" "$deb/usr/lib/honeyloft/honeyloft"
install -m644 "$work/linux-x64"/*.so "$work/linux-x64/honeyloft.settings.json" "$deb/usr/lib/honeyloft/"
bake_pictures "$deb/usr/lib/honeyloft"
ln -s ../lib/honeyloft/honeyloft "$deb/usr/bin/honeyloft"
desktop_files "$deb/usr/share"
install -d "$deb/usr/share/doc/honeyloft"
fill "$here/README-linux.txt" | sed -e 's|In this folder:|From a terminal, or from the menu (Games > Honeyloft):|' \
    -e 's|    ./honeyloft|    honeyloft|' -e '/^Put it in the application menu/,/^entry starts the game from here.$/d' \
    -e 's|Deleting this folder keeps them.|Removing the package keeps them.|' \
    -e 's|honeyloft.settings.json beside the program|/usr/lib/honeyloft/honeyloft.settings.json|' \
    -e 's|`./honeyloft|`honeyloft|g' > "$deb/usr/share/doc/honeyloft/README"
cp "$here/copyright" "$deb/usr/share/doc/honeyloft/copyright"
printf 'honeyloft (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- Honeyloft developers <team@honeyloft.example>  %s\n' \
    "$version" "$version" "$(date -R -u -d "@${SOURCE_DATE_EPOCH:-$(git -C "$root" log -1 --format=%ct 2>/dev/null || date +%s)}")" \
    | gzip -9n > "$deb/usr/share/doc/honeyloft/changelog.gz"
chmod 644 "$deb/usr/share/doc/honeyloft/changelog.gz"
# The libraries the program and its native libraries link against, as Debian names their packages.
# The window's X11 and GL libraries are opened at run time, so dpkg-shlibdeps cannot see them: they
# are the packages README names for the window, and libicu is the runtime's globalisation.
mkdir -p "$work/shlibs/debian"
printf 'Source: honeyloft\n\nPackage: honeyloft\nArchitecture: amd64\n' > "$work/shlibs/debian/control"
shlibs="$(cd "$work/shlibs" && dpkg-shlibdeps -O "$deb/usr/lib/honeyloft/honeyloft" "$deb"/usr/lib/honeyloft/*.so 2>/dev/null)"
shlibs="${shlibs#shlibs:Depends=}"
[[ -n "$shlibs" ]] || { echo "package.sh: dpkg-shlibdeps found no dependencies" >&2; exit 1; }
depends="$shlibs, libicu76 | libicu74 | libicu72 | libicu70, libgl1, libgl1-mesa-dri, libglx-mesa0, libx11-6, libxcursor1, libxrandr2, libxinerama1, libxi6"
installed="$(du -sk --exclude=DEBIAN "$deb" | cut -f1)"
cat > "$deb/DEBIAN/control" <<CONTROL
Package: honeyloft
Version: $version
Architecture: amd64
Maintainer: Honeyloft developers <team@honeyloft.example>
Installed-Size: $installed
Depends: $depends
Recommends: fonts-dejavu-core, libasound2 | libasound2t64
Section: games
Priority: optional
Homepage: https://honeyloft.example/
Description: cake-café casual game
 Numbered cakes ride a conveyor and customers queue at four counter places:
 drag the matching cake onto each customer before their patience runs out,
 and earn the day's coin goal before closing time. Once a day a catching run
 drops cakes towards their shadows. Coins buy upgrades in the shop, and a
 leaderboard ranks the players. All pictures and sounds are made by the
 game's own code.
CONTROL
(cd "$deb" && find usr -type f -exec md5sum {} + | sort -k2) > "$deb/DEBIAN/md5sums"
chmod 644 "$deb/DEBIAN/control" "$deb/DEBIAN/md5sums"
dpkg-deb --root-owner-group -Zxz --build "$deb" "$out/honeyloft_${version}_amd64.deb" >/dev/null
echo "  $out/honeyloft_${version}_amd64.deb"

[[ "$linux_only" -eq 1 ]] && exit 0

# ---- Other systems: cross-published, self-contained and trimmed ------------------------------------
# Ahead-of-time compilation only targets the system it runs on, so these carry the runtime instead;
# trimming keeps just the parts the game uses, and one file holds the program and its libraries.
cross() {
    publish "$1" "$2" -p:PublishAot=false -p:SelfContained=true -p:PublishTrimmed=true -p:PublishSingleFile=true
}

echo "win-x64 (self-contained)"
cross win-x64 "$work/win-x64"
stage="$work/win/$name"
mkdir -p "$stage"
cp "$work/win-x64/honeyloft.exe" "$work/win-x64/raylib.dll" "$work/win-x64/e_sqlite3.dll" "$work/win-x64/honeyloft.settings.json" "$stage/"
bake_pictures "$stage"
fill "$here/README-windows.txt" | sed -e 's/$/\r/' > "$stage/README.txt"
rm -f "$out/$name-win-x64.zip"
(cd "$work/win" && zip -qrX "$out/$name-win-x64.zip" "$name")
echo "  $out/$name-win-x64.zip"

for arch in arm64 x64; do
    rid="osx-$arch"
    echo "$rid (self-contained, unsigned)"
    cross "$rid" "$work/$rid"
    zipdir="$work/zip-$rid"
    app="$zipdir/Honeyloft.app/Contents"
    mkdir -p "$app/MacOS" "$app/Resources"
    install -m755 "$work/$rid/honeyloft" "$app/MacOS/honeyloft"
    install -m644 "$work/$rid"/*.dylib "$app/MacOS/"
    install -m644 "$work/$rid/honeyloft.settings.json" "$work/icons/honeyloft.icns" "$app/Resources/"
    bake_pictures "$app/Resources"
    minimum=$([[ "$arch" == arm64 ]] && echo 11.0 || echo 10.15)
    fill "$here/Info.plist" | sed -e "s/@MINIMUM_MACOS@/$minimum/" > "$app/Info.plist"
    printf 'APPL????' > "$app/PkgInfo"
    if [[ "$arch" == arm64 ]]; then
        label="Apple silicon"; other="For an Intel Mac take honeyloft-$version-osx-x64.zip instead."
    else
        label="Intel"; other="For a Mac with Apple silicon (M1 and later) take honeyloft-$version-osx-arm64.zip instead."
    fi
    fill "$here/README-macos.txt" | sed -e "s/@ARCH@/$label/" -e "s/@OTHER@/$other/" > "$zipdir/README.txt"
    rm -f "$out/$name-$rid.zip"
    (cd "$zipdir" && zip -qrXy "$out/$name-$rid.zip" Honeyloft.app README.txt)
    echo "  $out/$name-$rid.zip"
done
