#!/bin/sh
# Puts Quendal into this user's application menu: a launcher for the program in this folder and
# its icon. Run it again after moving the folder; "--remove" takes both out again.
set -eu

id=io.github.quendal.Quendal
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
sizes="16 24 32 48 64 128 256 512"

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
}

if [ "${1:-}" = "--remove" ]; then
  rm -f "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml"
  for s in $sizes; do rm -f "$data/icons/hicolor/${s}x${s}/apps/$id.png"; done
  refresh
  echo "Quendal is out of the application menu."
  exit 0
fi
if [ $# -gt 0 ]; then
  echo "usage: $0 [--remove]" >&2
  exit 2
fi

# The launcher names the program by its full path, quoted as desktop entries want it.
case $here in
  *[\"\`\$\\%]*) echo "Move the folder to a path without \" \` \$ \\ or % first: $here" >&2; exit 1 ;;
esac

mkdir -p "$data/applications" "$data/metainfo"
for s in $sizes; do
  mkdir -p "$data/icons/hicolor/${s}x${s}/apps"
  cp "$here/share/icons/hicolor/${s}x${s}/apps/$id.png" "$data/icons/hicolor/${s}x${s}/apps/$id.png"
done
sed "s|^Exec=.*|Exec=\"$here/Quendal\"|" "$here/share/applications/$id.desktop" > "$data/applications/$id.desktop"
cp "$here/share/metainfo/$id.metainfo.xml" "$data/metainfo/$id.metainfo.xml"
refresh
echo "Quendal is in the application menu (Games)."
