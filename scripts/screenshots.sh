#!/usr/bin/env bash
# Makes the docs' pictures of the demo from its own tour (VELSTRA_DEMO_SCREEN): builds the demo, serves its CDN,
# runs the client in a window once per screen and saves the last frame as docs/demo-<screen>.png. It records the
# demo sources the pictures were made from in docs/demo-screenshots.sha256; a test fails when they have changed
# since. Needs a display (it uses xvfb-run when none is set).
set -euo pipefail
cd "$(dirname "$0")/.."

if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"; fi

dotnet build src/Velstra.Client -c Release -v q -nologo
dotnet build src/Velstra.Tools -c Release -v q -nologo
tools=src/Velstra.Tools/bin/Release/net10.0/Velstra.Tools.dll
client=src/Velstra.Client/bin/Release/net10.0/Velstra.Client.dll

work=$(mktemp -d)
servers_log=$work
source scripts/dev-servers.sh
trap 'stop_servers; rm -rf "$work"' EXIT

samples/demo/build.sh "$work/build" >/dev/null
serve cdn 'http://127\.0\.0\.1:[0-9]*/' serve-cdn "$work/build/cdn"

for screen in login lobby popup town; do
  echo "docs/demo-$screen.png"
  VELSTRA_DEMO_SCREEN=$screen dotnet "$client" --frames 6000 --package "$work/build/1.1/demo" \
    --persistent "$work/phone-$screen" --cdn "$cdn" --screenshot "docs/demo-$screen.png" >"$work/$screen.log" 2>&1 \
    || { echo "screenshots.sh: the $screen tour failed:" >&2; cat "$work/$screen.log" >&2; exit 1; }
done

scripts/demo-sources.sh >docs/demo-screenshots.sha256
