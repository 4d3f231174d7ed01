#!/usr/bin/env bash
# Installs what is missing, builds the client and plays the demo game in a window.
set -euo pipefail
cd "$(dirname "$0")/.."

scripts/install-deps.sh
dotnet build src/Velstra.Client -c Release -v q -nologo
exec dotnet src/Velstra.Client/bin/Release/net10.0/Velstra.Client.dll "$@"
