#!/bin/sh
# Adds Pedal Post to this user's applications menu (no root needed), run from the unpacked game folder.
#   ./install.sh              add the menu entry and the icon for the game in this folder
#   ./install.sh --uninstall  take them out again (saved progress stays where it is)
set -eu

here=$(cd "$(dirname "$0")" && pwd -P)
# the XDG rule: an unset or relative XDG_DATA_HOME means ~/.local/share
data=${XDG_DATA_HOME:-}
case "$data" in /*) ;; *) data=$HOME/.local/share ;; esac
apps=$data/applications
icons=$data/icons/hicolor/256x256/apps
entry=$apps/pedalpost.desktop
icon=$icons/pedalpost.png

refresh() {
  if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$apps" 2>/dev/null || true; fi
  if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true; fi
}

case "${1:-}" in
  --uninstall)
    rm -f "$entry" "$icon"
    refresh
    echo "Pedal Post is out of the applications menu. Your progress stays in ${XDG_DATA_HOME:-~/.local/share}/PedalPost."
    exit 0
    ;;
  "") ;;
  *) echo "usage: ./install.sh [--uninstall]" >&2; exit 2 ;;
esac

for f in PedalPost pedalpost.desktop pedalpost.png; do
  [ -f "$here/$f" ] || { echo "install.sh: $here/$f is missing; run install.sh from the unpacked game folder" >&2; exit 1; }
done
case "$here" in *"
"*) echo "install.sh: the game folder's name holds a line break; move it to a plain folder name" >&2; exit 1 ;; esac

# a desktop entry's Exec is quoted with \ " ` $ escaped, then every \ doubled again, and % doubled
exec_path=$(printf '%s' "$here/PedalPost" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')

mkdir -p "$apps" "$icons"
cp "$here/pedalpost.png" "$icon.tmp" && mv "$icon.tmp" "$icon"
{
  grep -v -e '^Exec=' -e '^TryExec=' "$here/pedalpost.desktop"
  printf 'Exec="%s"\n' "$exec_path"
} > "$entry.tmp"
mv "$entry.tmp" "$entry"
refresh
echo "Pedal Post is in the applications menu (Games). ./install.sh --uninstall takes it out."
