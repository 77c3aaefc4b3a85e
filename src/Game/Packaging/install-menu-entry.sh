#!/bin/sh
# Adds Parade to the desktop's application menu, pointing at this folder: writes
# ~/.local/share/applications/parade.desktop and the icon into ~/.local/share/icons.
# Run it again after moving the folder; remove those two files to take the entry away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
icon="$data/icons/hicolor/256x256/apps/parade.png"
entry="$data/applications/parade.desktop"
mkdir -p "$data/applications" "$(dirname "$icon")"
cp "$here/Parade.png" "$icon"
# In a desktop entry a quoted path escapes \ " $ and ` with a backslash, and every backslash
# is doubled once more; a plain value (the icon) only doubles backslashes.
exec_path=$(printf '%s' "$here/Parade" | sed -e 's/[\\"$`]/\\&/g' -e 's/\\/\\\\/g')
icon_path=$(printf '%s' "$icon" | sed -e 's/\\/\\\\/g')
{
  grep -v -e '^Exec=' -e '^Icon=' "$here/Parade.desktop"
  printf 'Exec="%s"\n' "$exec_path"
  printf 'Icon=%s\n' "$icon_path"
} > "$entry"
echo "Parade is in the application menu ($entry)."
