#!/bin/sh
# Adds Doroga to this user's application menu (and its icon), pointing at this unpacked folder.
# ./install-desktop.sh            add or update the menu entry
# ./install-desktop.sh --remove   take it out again (the game's folder and saved records stay)
set -eu
here=$(dirname "$(readlink -f "$0")")
id=io.github.doroga.Doroga
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps="$data/applications"
icons="$data/icons/hicolor"

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
  # Icon themes notice a changed folder by its time stamp.
  [ -d "$icons" ] && touch "$icons" || true
}

if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/$id.desktop"
  for f in "$icons"/*/apps/"$id".png "$icons"/scalable/apps/"$id".svg; do rm -f "$f"; done
  refresh
  echo "Doroga is no longer in the application menu."
  exit 0
fi

mkdir -p "$apps"
# Exec names the launcher by its full path, quoted as desktop entries want it: \ " ` $ escaped inside the
# quotes, then every backslash doubled for the key's string value.
EXEC_LINE="\"$(printf '%s' "$here/doroga" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g')\"" \
  awk '/^Exec=/ { print "Exec=" ENVIRON["EXEC_LINE"]; next } { print }' \
  "$here/share/applications/$id.desktop" > "$apps/$id.desktop.tmp"
mv "$apps/$id.desktop.tmp" "$apps/$id.desktop"
(cd "$here/share/icons/hicolor" && find . -name "$id.*" -type f) | while read -r f; do
  mkdir -p "$icons/$(dirname "$f")"
  cp "$here/share/icons/hicolor/$f" "$icons/$f"
done
refresh
echo "Doroga is in the application menu (it starts $here/doroga)."
