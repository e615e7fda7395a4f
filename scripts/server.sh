#!/usr/bin/env bash
# Starts the game server: loopback only, embedded SQLite in its data folder unless --db (or ORRIVALE_DB)
# names a PostgreSQL. Options: --urls, --data-dir, --db, --content; `scripts/server.sh --help` lists them.
# Operator commands go the same way: scripts/server.sh admin grant NAME
set -euo pipefail
cd "$(dirname "$0")/.."
if [ ! -f src/Orrivale.Server/bin/Release/net10.0/Orrivale.Server.dll ] || [ -n "$(find src/Orrivale.Server src/Orrivale.Wire -name '*.cs' -newer src/Orrivale.Server/bin/Release/net10.0/Orrivale.Server.dll 2>/dev/null | head -1)" ]; then
  dotnet build src/Orrivale.Server -c Release --nologo -v q >&2
fi
exec dotnet src/Orrivale.Server/bin/Release/net10.0/Orrivale.Server.dll "$@"
