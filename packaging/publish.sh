#!/usr/bin/env bash
# Builds the hand-out builds: dist/emberhop-linux-x64.tar.gz and dist/emberhop-win-x64.zip, each a folder with
# one self-contained executable and the content (plus, for Linux, a .desktop entry, an icon and an installer).
# Usage: packaging/publish.sh [linux-x64|win-x64 ...]   (both when none is named)
set -euo pipefail
cd "$(dirname "$0")/.."

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64)
mkdir -p dist

for rid in "${rids[@]}"; do
    case "$rid" in
        linux-x64|win-x64) ;;
        *) echo "publish.sh: unknown target '$rid' (linux-x64 or win-x64)" >&2; exit 2 ;;
    esac
    name="emberhop-$rid"
    out="dist/$name"
    rm -rf "$out"
    dotnet publish src/Emberhop -c Release -r "$rid" -o "$out" -nologo -v quiet
    exe="$out/emberhop"
    [ "$rid" = win-x64 ] && exe="$out/emberhop.exe"
    # A bundle without its executable or content must not be packed as if it were whole.
    [ -f "$exe" ] || { echo "publish.sh: $exe is missing" >&2; exit 1; }
    [ -f "$out/content/project.json" ] || { echo "publish.sh: $out/content is missing" >&2; exit 1; }
    if [ "$rid" = linux-x64 ]; then
        cp packaging/emberhop.desktop packaging/emberhop.png packaging/install.sh "$out/"
        chmod +x "$out/install.sh" "$exe"
        tar -C dist -czf "dist/$name.tar.gz" "$name"
        echo "dist/$name.tar.gz"
    else
        rm -f "dist/$name.zip"
        (cd dist && python3 -m zipfile -c "$name.zip" "$name")
        echo "dist/$name.zip"
    fi
done
