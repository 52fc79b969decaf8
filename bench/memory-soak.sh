#!/usr/bin/env bash
# Memory over a long session in the real window: the game is played by synthetic mouse presses on a
# private virtual display, looping a story shift, a daily run, the main menu and the leaderboard, and
# its resident memory is read once a minute (with the anonymous and file-backed shares, and the GPU's
# textures, which software GL keeps in the process). At the end the last figure is set against the
# figure at minute 5, by when the start's one-off allocations are done; it should be within 5 %.
#
# Usage: bash bench/memory-soak.sh [--minutes N] [--game PATH]
#   --minutes N   how long to play (default 60)
#   --game PATH   the game executable (default: the `dotnet build -c Release` program, built first)
# Needs Xvfb and xdotool (Debian packages xvfb, xdotool). A benchmark, not a test: it is not run by CI.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
minutes=60
game="${HONEYLOFT_GAME:-}"
while [[ $# -gt 0 ]]; do
    case "$1" in
        --minutes) minutes="$2"; shift 2 ;;
        --game) game="$2"; shift 2 ;;
        *) echo "usage: $0 [--minutes N] [--game PATH]" >&2; exit 2 ;;
    esac
done
for tool in Xvfb xdotool; do
    command -v "$tool" >/dev/null || { echo "memory-soak: $tool is needed (Debian packages xvfb, xdotool)" >&2; exit 1; }
done

dotnet build "$root/bench/Honeyloft.Benchmarks/Honeyloft.Benchmarks.csproj" -c Release --nologo -v quiet -clp:ErrorsOnly >/dev/null
if [[ -z "$game" ]]; then
    dotnet build "$root/src/Honeyloft.Desktop/Honeyloft.Desktop.csproj" -c Release --nologo -v quiet -clp:ErrorsOnly >/dev/null
    game="$root/src/Honeyloft.Desktop/bin/Release/net10.0/honeyloft"
fi

work="$(mktemp -d -t honeyloft-soak.XXXXXX)"
xvfb_pid=""
game_pid=""
cleanup() {
    [[ -n "$game_pid" ]] && { kill "$game_pid" 2>/dev/null || true; wait "$game_pid" 2>/dev/null || true; }
    [[ -n "$xvfb_pid" ]] && { kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; }
    rm -rf "$work"
}
trap cleanup EXIT

source "$(dirname "${BASH_SOURCE[0]}")/../tools/private-display.sh"
start_private_display memory-soak 300 340
export LIBGL_ALWAYS_SOFTWARE=1 XDG_CACHE_HOME="$work/cache"

# The benchmark player (both tutorials done, day 3) and a first run that makes the picture cache
# and the board's key, so the soak measures a returning player.
data="$work/data"
mkdir -p "$data"
dotnet "$root/bench/Honeyloft.Benchmarks/bin/Release/net10.0/Honeyloft.Benchmarks.dll" --write-save "$data"
"$game" --data-dir "$data" --frames 600 >/dev/null 2>&1

HONEYLOFT_TEST_MEMORY_LOG=60 "$game" --data-dir "$data" --verbose >"$work/game.log" 2>&1 &
game_pid=$!
window="$(xdotool search --sync --name '^Honeyloft$' | head -1)"
# The splash first.
sleep 8

# A press of the finger at a canvas point (origin at the centre, y up), held for two frames: a click
# shorter than a frame could be missed, as a tap on a phone would not.
press() {
    local x=$(( $1 + 320 )) y=$(( 568 - $2 ))
    xdotool mousemove --window "$window" "$x" "$y" mousedown 1
    sleep 0.1
    xdotool mouseup 1
    sleep "${3:-1}"
}

rss_line() {
    local rss anon file
    rss="$(awk '/^VmRSS/ { print $2 }' "/proc/$game_pid/status")"
    anon="$(awk '/^RssAnon/ { print $2 }' "/proc/$game_pid/status")"
    file="$(awk '/^RssFile/ { print $2 }' "/proc/$game_pid/status")"
    echo "$rss $anon $file"
}

start=$(date +%s)
next_sample=$start
minute=0
declare -a figures=()
echo "minute   RSS MB   anonymous MB   file MB"
sample_if_due() {
    local now
    now=$(date +%s)
    if (( now >= next_sample )); then
        read -r rss anon file < <(rss_line)
        figures[minute]="$rss"
        printf '%6d %8.1f %14.1f %9.1f\n' "$minute" "$(bc <<<"scale=1; $rss/1024")" "$(bc <<<"scale=1; $anon/1024")" "$(bc <<<"scale=1; $file/1024")"
        minute=$(( minute + 1 ))
        next_sample=$(( start + minute * 60 ))
    fi
}

# Waits SECONDS while taking the samples that fall due.
wait_sampling() {
    local until=$(( $(date +%s) + $1 ))
    while (( $(date +%s) < until )); do
        sample_if_due
        sleep 1
    done
}

sample_if_due
while (( $(date +%s) - start < minutes * 60 )); do
    kill -0 "$game_pid" 2>/dev/null || { echo "memory-soak: the game quit" >&2; cat "$work/game.log" >&2; exit 1; }
    # The back arrow of the settings and the upgrades; nothing on the main menu.
    press -262 500 1
    # A story shift for 40 s, then the pause menu's way back to the main menu.
    press 0 0 1; wait_sampling 40
    press 262 500 1; press 0 -70 2
    # A daily run (or its practice) for 25 s, and back: through the pause menu if it still runs, else
    # through its end panel's button (which on the main menu opens the upgrades, left by the next
    # round's first press).
    press 0 -120 1; wait_sampling 25
    press 262 500 1; press 0 -70 2; press 0 -250 2
    # The leaderboard, and back.
    press 0 -340 1; wait_sampling 6
    press 0 -512 2
done
sample_if_due

last="${figures[$(( minute - 1 ))]}"
if (( minute > 5 )); then
    at5="${figures[5]}"
    change="$(bc <<<"scale=2; ($last - $at5) * 100 / $at5")"
    echo
    echo "minute 5: $(( at5 / 1024 )) MB   last (minute $(( minute - 1 ))): $(( last / 1024 )) MB   change: $change %"
else
    echo "memory-soak: too short to set against minute 5" >&2
fi
echo
echo "The game's own account, once a minute:"
grep '^Memory:' "$work/game.log" || true
