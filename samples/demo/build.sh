#!/usr/bin/env bash
# Builds the demo game with the release tools: OUT/1.1/demo (desktop package folder) and OUT/1.1/demo.apk from
# the sources, OUT/cdn (version 1.2 with its android/ and ios/ folders) from the sources with release-1.2/ laid over,
# OUT/maps (the map files for the demo game server, serve-game --maps), and OUT/keys (the development signing key
# that the package trusts and the CDN is signed with).
set -euo pipefail
(($# == 1)) || { echo "usage: $0 OUT" >&2; exit 2; }
demo=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$demo/../.." && pwd)
mkdir -p "$1"
out=$(cd "$1" && pwd)

tools_dll=${VELSTRA_TOOLS:-$repo/src/Velstra.Tools/bin/Release/net10.0/Velstra.Tools.dll}
[ -f "$tools_dll" ] || dotnet build "$repo/src/Velstra.Tools" -c Release -v q -nologo >&2
tools() { dotnet "$tools_dll" "$@"; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# stage VERSION [OVERLAY]: sources (and the overlay's replacements) with their pictures, built into content/.
stage() {
  local version=$1 overlay=${2:-}
  local dir=$work/$version
  mkdir -p "$dir"
  cp -r "$demo/assets" "$dir/src"
  cp -r "$demo/lua" "$dir/lua"
  if [ -n "$overlay" ]; then
    cp -r "$overlay/assets/." "$dir/src/"
    cp -r "$overlay/lua/." "$dir/lua/"
  fi
  luajit "$demo/pictures.lua" "$dir/src/asset/preload_prefab"
  luajit "$demo/anim_pictures.lua" "$dir/src/asset/anim"
  luajit "$demo/sounds.lua" "$dir/src/resources/sound"
  luajit "$demo/maps/mask.lua" "$dir/mask.png"
  tools map "$dir/mask.png" --out "$dir/src/mapasset/1/map.bytes" --pieces "$dir/src/mapasset/1" --piece 400
  tools bundles "$dir/src" --out "$dir/content"
  tools scripts "$dir/lua" --out "$dir/content"
}

stage 1.1
stage 1.2 "$demo/release-1.2"

# A development signing key, made once per OUT: the package trusts it and the CDN is signed with it.
[ -f "$out/keys/release.key" ] || tools keys new --out "$out/keys"

rm -rf "$out/1.1" "$out/cdn"
mkdir -p "$out/1.1"
tools package "$work/1.1/content" --out "$out/1.1/demo" --config "$demo/config/config.json" --version 1.1 --apk "$out/1.1/demo.apk" --trust "$out/keys/release.pub"
tools cdn "$work/1.2/content" --out "$out/cdn" --version 1.2 --sign "$out/keys/release.key"
rm -rf "$out/maps"
mkdir -p "$out/maps/1"
cp "$work/1.2/src/mapasset/1/map.bytes" "$out/maps/1/map.bytes"
