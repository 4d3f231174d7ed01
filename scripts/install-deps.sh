#!/usr/bin/env bash
# Installs what the client, the tools and the tests need and is not yet on this machine.
set -euo pipefail

as_root() { if [ "$(id -u)" -ne 0 ]; then sudo "$@"; else "$@"; fi; }

packages=(
  libluajit-5.1-2 luajit              # the script runtime, and the bytecode compiler of the release tools
  lua-cjson lua-lpeg lua-bitop lua-socket
  lua-penlight lua-filesystem lua-inspect lua-dkjson lua-json lua-say lua-luassert lua-argparse # third-party libraries the loader tests run
  libfontconfig1 libfreetype6         # font discovery and rasterising for the text toolkit
  fonts-noto-cjk                      # Chinese glyphs for the text fallback
  fonts-dejavu-core                   # a small TTF family the asset tests build bundles with
  libgl1 libglx-mesa0 libgl1-mesa-dri # software OpenGL for the window
  libx11-6 libxcb1 libxrandr2 libxinerama1 libxcursor1 libxi6 # X11 libraries the window library loads at run time
  xvfb xauth                          # a display for window tests and screenshots
  xdotool                             # clicks injected into the window by the demo's window tests
  iproute2                            # ip: the loopback of a whole-path test's own network namespace
  curl wget                           # real HTTP peers for the CDN server tests
  libopenal1                          # microphone capture of the voice service
  vorbis-tools                        # oggenc: OGG clips for the audio decoder's tests
  opus-tools                          # opusinfo, opusdec: voice messages read by the standard tools
  libopus0                            # native libopus, the baseline of the Opus benchmark
  nodejs                              # runs the Debug Adapter Protocol test client that drives the script debugger
)

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

if ((${#missing[@]})); then
  echo "Installing: ${missing[*]}"
  as_root env DEBIAN_FRONTEND=noninteractive apt-get update -qq
  as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

# moto_server (Python's moto with its server extra) is the S3-compatible server of the object storage tests.
# Debian has no package of it; where PyPI is reachable pip installs it, elsewhere it must be there already.
if ! command -v moto_server >/dev/null && ! [ -x "$HOME/.pyenv/shims/moto_server" ]; then
  python3 -m pip install --user --quiet 'moto[server]' \
    || echo "moto_server is missing and could not be installed: the object storage tests will fail" >&2
fi

# The debugger's test client (@vscode/debugadapter-testsupport), pinned by its lock file. Some builds of nodejs
# bring npm along; Debian's own has it as a package of its own.
command -v npm >/dev/null || as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends npm
debugger_tests="$(dirname "$0")/../tests/EndToEnd.Tests/debugger"
[ -d "$debugger_tests/node_modules/@vscode/debugadapter-testsupport" ] \
  || npm ci --prefix "$debugger_tests" --no-audit --no-fund --loglevel=error

command -v dotnet >/dev/null || { echo "The .NET 10 SDK is required (dotnet on PATH)." >&2; exit 1; }
