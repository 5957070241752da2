#!/bin/sh
# Adds Tessel to the current user's applications menu, pointing at the folder this script is in.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/icon.png" "$icons/tessel.png"
# Desktop entries take no relative paths: the game's own path goes in, quoted for spaces.
sed -e "s|^Exec=.*|Exec=\"$here/tessel\"|" -e "s|^Icon=.*|Icon=$icons/tessel.png|" "$here/tessel.desktop" > "$apps/tessel.desktop"
echo "Tessel is in your applications menu ($apps/tessel.desktop)."
