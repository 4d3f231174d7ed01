#!/usr/bin/env bash
# Builds the demo game with the release tools: OUT/1.1/demo (desktop package folder) and OUT/1.1/demo.apk from
# the sources, OUT/cdn (version 1.2 with its android/ and ios/ folders) from the sources with release-1.2/ laid over,
# OUT/maps (the map files for the demo game server, serve-game --maps), and OUT/keys (the development signing key
# that the package trusts and the CDN is signed with). Run again, it rebuilds only the steps whose inputs changed.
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

# stage VERSION [OVERLAY]: the game folder of one version (sources, the overlay's replacements, the pictures,
# sounds and map pieces generated from them), built by "build" into a package or a CDN folder.
stage() {
  local version=$1 overlay=${2:-}
  local dir=$work/$version
  mkdir -p "$dir"
  cp -r "$demo/config" "$dir/config"
  cp -r "$demo/assets" "$dir/assets"
  cp -r "$demo/lua" "$dir/lua"
  if [ -n "$overlay" ]; then
    cp -r "$overlay/assets/." "$dir/assets/"
    cp -r "$overlay/lua/." "$dir/lua/"
  fi
  luajit "$demo/pictures.lua" "$dir/assets/asset/preload_prefab"
  luajit "$demo/anim_pictures.lua" "$dir/assets/asset/anim"
  luajit "$demo/sounds.lua" "$dir/assets/resources/sound"
  luajit "$demo/maps/mask.lua" "$work/mask-$version.png"
  tools map "$work/mask-$version.png" --out "$dir/assets/mapasset/1/map.bytes" --pieces "$dir/assets/mapasset/1" --piece 400
}

stage 1.1
stage 1.2 "$demo/release-1.2"

# A development signing key, made once per OUT: the package trusts it and the CDN is signed with it.
[ -f "$out/keys/release.key" ] || tools keys new --out "$out/keys"

tools build "$work/1.1" --out "$out/1.1" --name demo --version 1.1 --apk --trust "$out/keys/release.pub"
tools build "$work/1.2" --out "$out" --name demo --version 1.2 --cdn --sign "$out/keys/release.key"
rm -rf "$out/maps"
mkdir -p "$out/maps/1"
cp "$work/1.2/assets/mapasset/1/map.bytes" "$out/maps/1/map.bytes"
