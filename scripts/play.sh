#!/usr/bin/env bash
# Installs what is missing, builds the client and plays in a window. Until the demo game ships, the client opens
# its UI gallery; any arguments go to the client instead (see docs/platform-folders.md for its options).
set -euo pipefail
cd "$(dirname "$0")/.."

scripts/install-deps.sh
dotnet build src/Velstra.Client -c Release -v q -nologo
(($#)) || set -- --scene ui-gallery
exec dotnet src/Velstra.Client/bin/Release/net10.0/Velstra.Client.dll "$@"
