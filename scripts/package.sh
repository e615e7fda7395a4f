#!/usr/bin/env bash
# Publishes the game and the tools into dist/orrivale, each a folder that runs from anywhere (content included).
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
out="${1:-dist/orrivale}"
rm -rf "$out"
dotnet publish src/Orrivale.Desktop -c Release -o "$out/game" --nologo -v q
dotnet publish src/Orrivale.Tools -c Release -o "$out/tools" --nologo -v q
echo "published to $out: $out/game/Orrivale.Desktop starts the game, $out/tools/Orrivale.Tools the tools"
