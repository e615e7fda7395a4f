#!/usr/bin/env bash
# Installs what a fresh machine lacks: the .NET packages (restore) and, for the window, a virtual display.
set -euo pipefail
cd "$(dirname "$0")/.."

need_pkgs=()
command -v xvfb-run >/dev/null 2>&1 || need_pkgs+=(xvfb xauth)
command -v fc-match >/dev/null 2>&1 || need_pkgs+=(fontconfig fonts-dejavu-core)
# the translated texts: Korean (Hangul), Japanese and Chinese, Thai; the window falls back to them by itself
has_glyph() { command -v fc-list >/dev/null 2>&1 && [ -n "$(fc-list ":charset=$1" file 2>/dev/null)" ]; }
has_glyph ac00 || need_pkgs+=(fonts-nanum)
has_glyph 3042 && has_glyph 5011 || need_pkgs+=(fonts-droid-fallback)
has_glyph 0e01 || need_pkgs+=(fonts-tlwg-loma-ttf)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need_pkgs+=(libgl1 libgl1-mesa-dri)
# the server's store tests run on PostgreSQL as well as on the embedded SQLite
compgen -G '/usr/lib/postgresql/*/bin/initdb' >/dev/null || need_pkgs+=(postgresql)
if [ ${#need_pkgs[@]} -gt 0 ]; then
  SUDO=""
  [ "$(id -u)" -ne 0 ] && command -v sudo >/dev/null 2>&1 && SUDO="sudo"
  echo "installing: ${need_pkgs[*]}"
  $SUDO apt-get update -qq || true
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need_pkgs[@]}" >/dev/null
fi

dotnet restore Orrivale.sln --nologo -v q
