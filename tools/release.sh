#!/usr/bin/env bash
# Builds the release archive a player downloads: the game compiled ahead (NativeAOT) for
# linux-x64, its data, a desktop entry and icon, the licences and a short README, packed as
# tessel-VERSION-linux-x64.tar.gz. It runs wherever it is unpacked, with no .NET installed.
#   tools/release.sh [OUT_DIR]    (default: out/release)
set -euo pipefail
cd "$(dirname "$0")/.."
out="$(mkdir -p "${1:-out/release}" && cd "${1:-out/release}" && pwd)"

version="$(dotnet msbuild src/desktop/Tessel.Desktop.csproj -getProperty:Version)"
name="tessel-$version-linux-x64"
publish="$out/publish"
stage="$out/$name"
rm -rf "$publish" "$stage" "$out/$name.tar.gz"

dotnet publish src/desktop/Tessel.Desktop.csproj -c Release -r linux-x64 -p:PublishAot=true -o "$publish"

mkdir -p "$stage"
cp "$publish/Tessel.Desktop" "$stage/tessel"
# The native libraries beside the game: raylib, and SkiaSharp's, which decodes the pictures promotions show.
cp "$publish"/*.so "$stage/"
cp -r "$publish/data" "$stage/data"
cp data/icon.png "$stage/icon.png"
cp tools/release/tessel.desktop "$stage/tessel.desktop"
cp tools/release/install-desktop-entry.sh "$stage/install-desktop-entry.sh"
sed "s/@VERSION@/$version/" tools/release/README.txt > "$stage/README.txt"
chmod 755 "$stage/tessel" "$stage/install-desktop-entry.sh"

# Owner and times from the build machine mean nothing to a player.
tar -C "$out" --owner=0 --group=0 --numeric-owner -czf "$out/$name.tar.gz" "$name"
echo "release: $out/$name.tar.gz"
