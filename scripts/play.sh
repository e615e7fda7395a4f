#!/usr/bin/env bash
# Starts the game in a window (pass --level N to open a level directly).
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "no display found: starting under a virtual display (use --smoke-screenshot PATH to see a frame)" >&2
  exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project src/Orrivale.Desktop -c Release -- "$@"
fi
exec dotnet run --project src/Orrivale.Desktop -c Release -- "$@"
