#!/bin/sh
# Puts HoopHop in this user's application menu: its desktop entry, pointing at the game in this
# folder, and its icon. Run it again after moving the folder. Nothing outside the user's own data
# folder is touched.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps="$data/applications"
icons="$data/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/hoophop.png" "$icons/hoophop.png"
# The desktop entry format: inside the double quotes \ " ` and $ take a backslash, every backslash is
# then doubled (the file's own escaping of its values), and % is written %%.
quoted=$(printf '%s/HoopHop' "$here" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
# sed's replacement needs its own \ & and | escaped.
replacement=$(printf '%s' "$quoted" | sed 's/[\\&|]/\\&/g')
sed -e "s|^Exec=.*|Exec=\"$replacement\"|" -e "s|^Icon=.*|Icon=hoophop|" "$here/hoophop.desktop" > "$apps/hoophop.desktop"
echo "HoopHop is in the application menu ($apps/hoophop.desktop)."
