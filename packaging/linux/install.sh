#!/bin/sh
# Adds Varomil to the current user's application menu, run from the folder this script is in.
set -e
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/varomil.png" "$data/icons/hicolor/256x256/apps/varomil.png"
# The entry names the executable by its full path, quoted as desktop entries quote arguments.
exe=$(printf '%s' "$here/varomil" | sed 's/[\\"`$]/\\\\&/g')
sed "s|^Exec=.*|Exec=\"$exe\"|" "$here/varomil.desktop" > "$data/applications/varomil.desktop"
echo "Varomil is in the application menu (entry: $data/applications/varomil.desktop)."
