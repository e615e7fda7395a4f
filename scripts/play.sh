#!/usr/bin/env bash
# Starts the game in a window (pass --level N to open a level directly). Unless --offline or --server URL
# is given, a local game server is started for the session (loopback only, its SQLite file in the player's
# data folder) so logins, sync and friends work. The game uses a server kept from an earlier --server first,
# and a level opened by itself plays without one: then no local server is started.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh

start_server=1
data_dir="${XDG_DATA_HOME:-$HOME/.local/share}/orrivale"
args=("$@")
for ((i = 0; i < ${#args[@]}; i++)); do
  case "${args[i]}" in
    --offline|--server|--server=*|--help|-h|-?) start_server=0 ;;
    --data-dir) [ $((i + 1)) -lt ${#args[@]} ] && data_dir="${args[i + 1]}" ;;
    --data-dir=*) data_dir="${args[i]#--data-dir=}" ;;
  esac
done

game=(dotnet run --project src/Orrivale.Desktop -c Release)
if [ "$start_server" = 1 ]; then
  # the game says which server it would play with (it reads the kept settings); built once here
  if which=$("${game[@]}" -- "$@" --which-server 2>/dev/null | tail -n 1); then
    game+=(--no-build)
    [ "$which" = local ] || start_server=0
  fi
fi

extra=()
server_pid=""
if [ "$start_server" = 1 ]; then
  port=5080
  while (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; do port=$(( 20000 + RANDOM % 20000 )); done
  mkdir -p "$data_dir/server"
  scripts/server.sh --urls "http://127.0.0.1:$port" --data-dir "$data_dir/server" >"$data_dir/server/server.log" 2>&1 &
  server_pid=$!
  trap '[ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true' EXIT
  for _ in $(seq 1 100); do
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && break
    kill -0 "$server_pid" 2>/dev/null || { echo "the local game server did not start (see $data_dir/server/server.log); playing offline" >&2; server_pid=""; break; }
    sleep 0.1
  done
  [ -n "$server_pid" ] && extra=(--local-server "http://127.0.0.1:$port")
fi

run=("${game[@]}" -- "$@" "${extra[@]}")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "no display found: starting under a virtual display (use --smoke-screenshot PATH to see a frame)" >&2
  run=(xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}")
fi
"${run[@]}"
