#!/usr/bin/env bash
# Adds Emberhop to the desktop's application menu for this user, running it from this folder.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
apps="$data/applications"
icons="$data/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/emberhop.png" "$icons/emberhop.png"
# Quoted as the desktop entry format asks: backslash, double quote, backtick and dollar get a backslash.
exe="$here/emberhop"
exe="${exe//\\/\\\\}"; exe="${exe//\"/\\\"}"; exe="${exe//\`/\\\`}"; exe="${exe//\$/\\\$}"
while IFS= read -r line; do
    case "$line" in
        Exec=*) printf 'Exec="%s"\n' "$exe" ;;
        *) printf '%s\n' "$line" ;;
    esac
done < "$here/emberhop.desktop" > "$apps/emberhop.desktop"
echo "installed $apps/emberhop.desktop"
