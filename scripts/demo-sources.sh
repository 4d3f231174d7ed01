#!/usr/bin/env bash
# Lists the demo sources the docs' pictures are drawn from, one "sha256  path" line each in byte order of the
# paths (what scripts/screenshots.sh records and the freshness test compares). The build script is left out: how
# the demo is put together does not change what it shows.
set -euo pipefail
cd "$(dirname "$0")/../samples/demo"
find lua assets release-1.2 config maps pictures.lua anim_pictures.lua png.lua sounds.lua -type f -print0 \
  | LC_ALL=C sort -z | xargs -0 sha256sum
