#!/bin/sh
# Adds Honeyloft to this user's application menu: a desktop entry that starts the game from this
# folder, and the game's icon in every size of the hicolor theme. Nothing outside
# ${XDG_DATA_HOME:-~/.local/share} is touched, and no root rights are needed.
#   sh install.sh              add the menu entry and the icons
#   sh install.sh --uninstall  take them away again (the save file stays)
set -eu

here="$(cd "$(dirname "$0")" && pwd)"
share="${XDG_DATA_HOME:-$HOME/.local/share}"
case "$share" in /*) ;; *) share="$HOME/.local/share" ;; esac
entry="$share/applications/org.honeyloft.Honeyloft.desktop"
# The name the entry had before the game took its lasting identifier.
former="$share/applications/honeyloft.desktop"

refresh() {
    if command -v update-desktop-database >/dev/null 2>&1; then
        update-desktop-database -q "$share/applications" 2>/dev/null || true
    fi
    if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$share/icons/hicolor/index.theme" ]; then
        gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true
    fi
}

case "${1:-}" in
    --uninstall)
        rm -f "$entry" "$former"
        for icon in "$here"/share/icons/hicolor/*/apps/honeyloft.png; do
            size="$(basename "$(dirname "$(dirname "$icon")")")"
            rm -f "$share/icons/hicolor/$size/apps/honeyloft.png"
        done
        refresh
        echo "Honeyloft is no longer in the application menu. The game's folder and save file are untouched."
        exit 0
        ;;
    "") ;;
    *) echo "usage: sh install.sh [--uninstall]" >&2; exit 2 ;;
esac

[ -x "$here/honeyloft" ] || { echo "install.sh: $here/honeyloft is missing; run install.sh from the unpacked game folder." >&2; exit 1; }

for icon in "$here"/share/icons/hicolor/*/apps/honeyloft.png; do
    size="$(basename "$(dirname "$(dirname "$icon")")")"
    mkdir -p "$share/icons/hicolor/$size/apps"
    cp "$icon" "$share/icons/hicolor/$size/apps/honeyloft.png"
done

# The entry names this folder, quoted as desktop entries quote paths: in double quotes, with
# backslash, double quote, dollar and backtick escaped.
program="$(printf '%s' "$here/honeyloft" | sed -e 's/[\\"$`]/\\&/g')"
mkdir -p "$share/applications"
sed -e "s|^Exec=.*|Exec=\"$(printf '%s' "$program" | sed -e 's/[|&\\]/\\&/g')\"|" \
    -e "s|^TryExec=.*|TryExec=$(printf '%s' "$here/honeyloft" | sed -e 's/[|&\\]/\\&/g')|" \
    "$here/share/applications/org.honeyloft.Honeyloft.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
rm -f "$former"
refresh
echo "Honeyloft is in the application menu (Games). It starts $here/honeyloft."
