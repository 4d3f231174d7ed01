#!/usr/bin/env bash
# Installs what is missing, builds everything and runs every test project.
set -euo pipefail
cd "$(dirname "$0")/.."

scripts/install-deps.sh
dotnet build Velstra.slnx -c Release -v q -nologo
# Window tests need a display; xvfb-run gives them one when none is set.
runner=()
[ -z "${DISPLAY:-}" ] && runner=(xvfb-run -a -s "-screen 0 1280x720x24")
"${runner[@]}" dotnet test Velstra.slnx -c Release --no-build -nologo "$@"
