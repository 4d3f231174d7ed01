#!/usr/bin/env bash
# Plays the demo in a window as a new player would: builds it with the release tools, serves its 1.2 CDN, the
# analytics collector and the game server on free loopback ports and starts version 1.1 (as an emulated Android
# phone with fresh storage) against them, so the update screen fills and then the demo's main screen appears. The servers stop when the window closes. Any
# arguments go to the client (docs/platform-folders.md lists its options).
set -euo pipefail
cd "$(dirname "$0")/.."

scripts/install-deps.sh
# The client compiled ahead (ReadyToRun) as `dist` ships it, so its first frames come as soon as a player's would; in
# a folder of its own outside the tree, one per checkout, so publishing never disturbs the builds of the sources.
published=${TMPDIR:-/tmp}/velstra-play/$(pwd | sha256sum | cut -c1-16)
dotnet publish src/Velstra.Client -c Release --use-current-runtime --self-contained false -p:PublishReadyToRun=true \
  --artifacts-path "$published/artifacts" -o "$published/client" -v q -nologo
dotnet build src/Velstra.Tools -c Release -v q -nologo
tools=src/Velstra.Tools/bin/Release/net10.0/Velstra.Tools.dll
client=$published/client/Velstra.Client.dll

play=$(mktemp -d)
servers_log=$play
source scripts/dev-servers.sh
trap 'stop_servers; rm -rf "$play"' EXIT

url='http://127\.0\.0\.1:[0-9]*/'
samples/demo/build.sh "$play/build"
serve cdn_url "$url" serve-cdn "$play/build/cdn"
serve analytics_url "$url" serve-analytics --out "$play/analytics.jsonl"; export VELSTRA_ANALYTICS_URL=${analytics_url}events # the demo's analytics events
serve game_server '127\.0\.0\.1:[0-9]*' serve-game --maps "$play/build/maps"; export VELSTRA_GAME_SERVER=$game_server # the map scene (the "Maps" card) plays on it

dotnet "$client" --platform android --package "$play/build/1.1/demo.apk" --persistent "$play/phone" --cdn "$cdn_url" "$@"
