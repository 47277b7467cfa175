#!/usr/bin/env bash
# Adds Emberhop to the desktop's application menu for this user, running it from this folder.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
case "$here" in
    *%*)
        echo "install.sh: the folder $here has a % in its path, which a menu entry cannot start from;" >&2
        echo "move the folder to a path without one and run install.sh again" >&2
        exit 1 ;;
esac
data="${XDG_DATA_HOME:-$HOME/.local/share}"
apps="$data/applications"
icons="$data/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/emberhop.png" "$icons/emberhop.png"
# Quoted as the desktop entry format asks: inside the quotes, backslash, double quote, backtick and
# dollar get a backslash; then every backslash is doubled and a line break written \n, since the value
# is also an escaped string.
# A % would start a field code, and its escape %% is not undone before GLib looks for the program.
exe="$here/emberhop"
exe="${exe//\\/\\\\}"; exe="${exe//\"/\\\"}"; exe="${exe//\`/\\\`}"; exe="${exe//\$/\\\$}"
exe="${exe//\\/\\\\}"; exe="${exe//$'\n'/\\n}"
while IFS= read -r line; do
    case "$line" in
        Exec=*) printf 'Exec="%s"\n' "$exe" ;;
        *) printf '%s\n' "$line" ;;
    esac
done < "$here/emberhop.desktop" > "$apps/emberhop.desktop"
echo "installed $apps/emberhop.desktop"
