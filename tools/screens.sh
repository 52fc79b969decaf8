#!/usr/bin/env bash
# Plays the real game to every screen under a private virtual display and writes one screenshot of
# each into docs/screens/ (or the folder given as the first argument).
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-$root/docs/screens}"

source "$root/tools/private-display.sh"
xvfb_pid=""
trap '[[ -n "$xvfb_pid" ]] && { kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; }' EXIT
start_private_display screens.sh 150 250

dotnet build "$root/tools/Honeyloft.Tour/Honeyloft.Tour.csproj" -c Release --nologo -v quiet
mkdir -p "$out"
LIBGL_ALWAYS_SOFTWARE=1 \
    dotnet run --project "$root/tools/Honeyloft.Tour/Honeyloft.Tour.csproj" -c Release --no-build -- "$out"
