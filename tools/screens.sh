#!/usr/bin/env bash
# Plays the real game to every screen under a private virtual display and writes one screenshot of
# each into docs/screens/ (or the folder given as the first argument).
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-$root/docs/screens}"

command -v Xvfb >/dev/null || { echo "screens.sh: Xvfb is needed (Debian package xvfb)" >&2; exit 1; }

# A display of our own, away from the low numbers other runs and test suites take.
display=""
for n in $(seq 150 250); do
    if [[ ! -e "/tmp/.X11-unix/X$n" && ! -e "/tmp/.X$n-lock" ]]; then
        display=":$n"
        break
    fi
done
[[ -n "$display" ]] || { echo "screens.sh: no free X display number" >&2; exit 1; }

Xvfb "$display" -screen 0 1400x1400x24 -nolisten tcp >/dev/null 2>&1 &
xvfb_pid=$!
trap 'kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true' EXIT

for _ in $(seq 100); do
    [[ -e "/tmp/.X11-unix/X${display#:}" ]] && break
    kill -0 "$xvfb_pid" 2>/dev/null || { echo "screens.sh: Xvfb did not start on $display" >&2; exit 1; }
    sleep 0.05
done

dotnet build "$root/tools/Honeyloft.Tour/Honeyloft.Tour.csproj" -c Release --nologo -v quiet
mkdir -p "$out"
DISPLAY="$display" LIBGL_ALWAYS_SOFTWARE=1 \
    dotnet run --project "$root/tools/Honeyloft.Tour/Honeyloft.Tour.csproj" -c Release --no-build -- "$out"
