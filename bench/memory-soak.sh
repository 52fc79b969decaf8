#!/usr/bin/env bash
# Memory over a long session in the real window: the game is played by synthetic keys and mouse presses
# on a private virtual display, looping a story shift (cakes picked and served by keys), a daily run,
# the main menu, the settings, the upgrades and the leaderboard. Once a minute it reads the process's
# resident memory as the system counts it (anonymous, file-backed, shared) and, from the game's own
# log line, where the anonymous share goes: the managed heap, the C library's heap (raylib, the GL
# driver, SQLite) and, inside that, the GPU's textures, which software GL keeps in the process. At the
# end each part's last figure is set against its figure at minute 5, by when the start's one-off
# allocations are done; the whole should be within 5 %.
#
# Usage: bash bench/memory-soak.sh [--minutes N] [--game PATH] [--jit]
#   --minutes N   how long to play (default 60)
#   --game PATH   the game executable to play
#   --jit         play the `dotnet build -c Release` program (as the Windows and macOS packages run,
#                 with the JIT compiler) instead of the ahead-of-time compiled one the Linux packages ship
# Needs Xvfb and xdotool (Debian packages xvfb, xdotool). A benchmark, not a test: it is not run by CI.
# A daily run can be played once a calendar day; the later rounds find it closed and pass it by.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
minutes=60
game="${HONEYLOFT_GAME:-}"
jit=0
while [[ $# -gt 0 ]]; do
    case "$1" in
        --minutes) minutes="$2"; shift 2 ;;
        --game) game="$2"; shift 2 ;;
        --jit) jit=1; shift ;;
        *) echo "usage: $0 [--minutes N] [--game PATH] [--jit]" >&2; exit 2 ;;
    esac
done
for tool in Xvfb xdotool; do
    command -v "$tool" >/dev/null || { echo "memory-soak: $tool is needed (Debian packages xvfb, xdotool)" >&2; exit 1; }
done

work="$(mktemp -d -t honeyloft-soak.XXXXXX)"
xvfb_pid=""
game_pid=""
cleanup() {
    [[ -n "$game_pid" ]] && { kill "$game_pid" 2>/dev/null || true; wait "$game_pid" 2>/dev/null || true; }
    [[ -n "$xvfb_pid" ]] && { kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; }
    rm -rf "$work"
}
trap cleanup EXIT

# Runs a dotnet build or publish, showing its output only when it fails.
dotnet_quietly() {
    local out
    out="$(dotnet "$@" -c Release --nologo -v quiet -clp:ErrorsOnly 2>&1)" || {
        echo "memory-soak: dotnet $1 $2 failed:" >&2; echo "$out" >&2; exit 1; }
}
dotnet_quietly build "$root/bench/Honeyloft.Benchmarks/Honeyloft.Benchmarks.csproj"
if [[ -z "$game" && "$jit" == 1 ]]; then
    dotnet_quietly build "$root/src/Honeyloft.Desktop/Honeyloft.Desktop.csproj"
    game="$root/src/Honeyloft.Desktop/bin/Release/net10.0/honeyloft"
elif [[ -z "$game" ]]; then
    dotnet_quietly publish "$root/src/Honeyloft.Desktop/Honeyloft.Desktop.csproj" -r linux-x64 -o "$work/game"
    game="$work/game/honeyloft"
fi
[[ -x "$game" ]] || { echo "memory-soak: $game is not an executable" >&2; exit 1; }

source "$(dirname "${BASH_SOURCE[0]}")/../tools/private-display.sh"
start_private_display memory-soak 300 340
export LIBGL_ALWAYS_SOFTWARE=1 XDG_CACHE_HOME="$work/cache"

# The benchmark player (both tutorials done, day 3) and a first run that makes the picture cache and
# the board, where it registers the player's name, so the soak measures a returning player whose
# scores the board takes.
data="$work/data"
mkdir -p "$data"
dotnet "$root/bench/Honeyloft.Benchmarks/bin/Release/net10.0/Honeyloft.Benchmarks.dll" --write-save "$data" --new-to-board
"$game" --data-dir "$data" --frames 600 >/dev/null 2>&1

echo "game: $game"
echo "display: $DISPLAY   load: $(cut -d' ' -f1-3 /proc/loadavg)"
HONEYLOFT_TEST_MEMORY_LOG=15 "$game" --data-dir "$data" --verbose >"$work/game.log" 2>&1 &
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

# A key, held for a few frames, then a pause of SECONDS (default 0.3). Keys go to the focused window,
# as a player's do: one sent to a window by name arrives marked as synthetic.
key() {
    xdotool keydown "$1"
    sleep 0.05
    xdotool keyup "$1"
    sleep "${2:-0.3}"
}

# Figures in kB: the system's (resident, anonymous, file-backed, shared) and the game's own from its
# latest memory line (managed heap, and what of it the last collection kept; C heap in use, with the GPU's
# textures inside it, and what it holds free).
parts=(rss anon file shmem managed live native held gpu)
labels=("resident" "anonymous" "file-backed" "shared" "managed heap" "managed, last GC" "C heap in use" "C heap held free" "GPU textures")
read_figures() {
    local status line
    status="$(cat "/proc/$game_pid/status")"
    line="$(grep '^Memory:' "$work/game.log" | tail -1 || true)"
    awk -v line="$line" '
        /^VmRSS/ { rss = $2 } /^RssAnon/ { anon = $2 } /^RssFile/ { file = $2 } /^RssShmem/ { shmem = $2 }
        function mb(pattern,   m) {
            if (match(line, pattern)) { m = substr(line, RSTART, RLENGTH); gsub(/[^0-9.]/, "", m); return int(m * 1024) }
            return -1
        }
        END {
            print rss, anon, file, shmem, mb("managed heap [0-9.]+"), mb("at the last collection [0-9.]+"), mb("native heap [0-9.]+"),
                mb("\\([0-9.]+ MB free but held"), mb("GPU textures [0-9.]+")
        }' <<<"$status"
}

start=$(date +%s)
next_sample=$start
minute=0
declare -A figures=()
printf '%6s %9s %9s %9s %9s %9s %9s %9s %9s %9s\n' minute resident anon file shared managed "last GC" "C heap" "C free" GPU
sample_if_due() {
    local now values i
    now=$(date +%s)
    if (( now >= next_sample )); then
        read -r -a values < <(read_figures)
        printf '%6d' "$minute"
        for i in "${!parts[@]}"; do
            figures[$minute,${parts[i]}]="${values[i]}"
            if (( values[i] < 0 )); then printf '%9s' "-"; else printf '%9.1f' "$(bc <<<"scale=1; ${values[i]}/1024")"; fi
        done
        echo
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

# Plays a running shift by keys for about SECONDS: a cake picked on the belt, lifted, carried to one
# of the four places in turn and dropped, wanted there or not.
play_shift() {
    local until=$(( $(date +%s) + $1 )) place=1
    while (( $(date +%s) < until )); do
        key Right; key space; key "$place"; key space 1
        place=$(( place % 4 + 1 ))
        sample_if_due
    done
}

sample_if_due
rounds=0
while (( $(date +%s) - start < minutes * 60 )); do
    rounds=$(( rounds + 1 ))
    kill -0 "$game_pid" 2>/dev/null || { echo "memory-soak: the game quit" >&2; cat "$work/game.log" >&2; exit 1; }
    xdotool windowfocus --sync "$window"
    # Esc goes back from the settings, the upgrades and the leaderboard, and does nothing on the main
    # menu: every round starts there, whatever the one before left open.
    key Escape 1; key Escape 1
    # A story shift, then the pause button and the pause panel's way back to the main menu.
    press 0 0 2; play_shift 40
    press 262 500 1; press 0 -70 2
    # A daily run while today's is open. Esc pauses a run that still goes and the pause panel leads to
    # the main menu; a run that has ended shows its end panel, whose button leads there; on the main
    # menu (the daily played) the same presses open the upgrades, which Esc leaves.
    press 0 -120 1; wait_sampling 25
    key Escape 1; press 0 -70 2; press 0 -250 2; key Escape 1
    # The leaderboard, the settings and the upgrades, and back by Esc.
    press 0 -340 1; wait_sampling 6; key Escape 2
    press 262 500 2; key Escape 1
    press 0 -230 2; key Escape 1
done
sample_if_due

last=$(( minute - 1 ))
if (( minute > 5 )); then
    echo
    echo "From minute 5 to the last (minute $last):"
    printf '  %-17s %9s %9s %9s %8s\n' part "minute 5" last change "%"
    for i in "${!parts[@]}"; do
        a="${figures[5,${parts[i]}]}" b="${figures[$last,${parts[i]}]}"
        (( a >= 0 && b >= 0 )) || continue
        printf '  %-17s %9.1f %9.1f %+9.1f %+8s\n' "${labels[i]}" "$(bc <<<"scale=1; $a/1024")" "$(bc <<<"scale=1; $b/1024")" \
            "$(bc <<<"scale=1; ($b - $a)/1024")" "$( (( a > 0 )) && bc <<<"scale=2; ($b - $a) * 100 / $a" || echo -)"
    done
    echo
    at5="${figures[5,rss]}" end="${figures[$last,rss]}"
    change="$(bc <<<"scale=2; ($end - $at5) * 100 / $at5")"
    echo "minute 5: $(( at5 / 1024 )) MB   last (minute $last): $(( end / 1024 )) MB   change: $change %   $(
        awk -v c="$change" 'BEGIN { print (c <= 5 && c >= -5) ? "within 5 %" : "NOT within 5 %" }')"
    echo "load at the end: $(cut -d' ' -f1-3 /proc/loadavg)"
else
    echo "memory-soak: too short to set against minute 5" >&2
fi
echo
echo "What the player did: $rounds rounds of a shift, a daily run while open, the leaderboard, the settings and the upgrades"
echo "  cakes served: $(grep -cE '^Served cake' "$work/game.log" || true)"
grep -E '^Day [0-9]+ (complete|failed)|^Score posted|error posting' "$work/game.log" | sort | uniq -c | sed 's/^/  /' || true
