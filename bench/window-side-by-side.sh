#!/usr/bin/env bash
# The real window and a bare Raylib-cs program (bench/Honeyloft.WindowReference) measured side by side
# in one run, on a private virtual display with software GL:
#   - CPU per frame of a running shift, of the main menu, and of the reference drawing a shift's
#     pictures with a full redraw every frame, and the ratios of the game's to the reference's;
#   - wall time and peak memory of `--frames 1` (open the window, show one frame, quit) of each.
# CPU per frame is (CPU of a run of LONG frames − CPU of a run of SHORT frames) / (LONG − SHORT), so
# the start-up, the pictures drawn in the background and the exit cancel out.
#
# Usage: bash bench/window-side-by-side.sh [--game PATH] [--start-only] [--runs N]
#   --game PATH    the game executable to measure (also HONEYLOFT_GAME=PATH); by default the program
#                  `dotnet build -c Release` makes of src/Honeyloft.Desktop, built first. Point it at a
#                  packaged build (for example the tarball's honeyloft) to measure that instead.
#   --start-only   only the `--frames 1` figures (no frame costs).
#   --runs N       `--frames 1` runs of each program, taken in turns; the median is printed (default 5).
# The `--frames 1` runs are a returning player's: one data folder, whose first run is not counted.
# Needs Xvfb and GNU time (Debian packages xvfb, time).
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
game="${HONEYLOFT_GAME:-}"
start_only=0
runs=5
short=300
long=900
while [[ $# -gt 0 ]]; do
    case "$1" in
        --game) game="$2"; shift 2 ;;
        --start-only) start_only=1; shift ;;
        --runs) runs="$2"; shift 2 ;;
        *) echo "usage: $0 [--game PATH] [--start-only] [--runs N]" >&2; exit 2 ;;
    esac
done

command -v Xvfb >/dev/null || { echo "window-side-by-side: Xvfb is needed (Debian package xvfb)" >&2; exit 1; }
[[ -x /usr/bin/time ]] || { echo "window-side-by-side: GNU time is needed (Debian package time)" >&2; exit 1; }

build() { dotnet build "$1" -c Release --nologo -v quiet -clp:ErrorsOnly >/dev/null; }
build "$root/bench/Honeyloft.WindowReference/Honeyloft.WindowReference.csproj"
build "$root/bench/Honeyloft.Benchmarks/Honeyloft.Benchmarks.csproj"
reference="$root/bench/Honeyloft.WindowReference/bin/Release/net10.0/honeyloft-window-reference"
if [[ -z "$game" ]]; then
    build "$root/src/Honeyloft.Desktop/Honeyloft.Desktop.csproj"
    game="$root/src/Honeyloft.Desktop/bin/Release/net10.0/honeyloft"
fi
[[ -x "$game" ]] || { echo "window-side-by-side: $game is not an executable" >&2; exit 1; }

display=""
for n in $(seq 260 300); do
    if [[ ! -e "/tmp/.X11-unix/X$n" && ! -e "/tmp/.X$n-lock" ]]; then display=":$n"; break; fi
done
[[ -n "$display" ]] || { echo "window-side-by-side: no free X display number" >&2; exit 1; }
work="$(mktemp -d -t honeyloft-side-by-side.XXXXXX)"
Xvfb "$display" -screen 0 1400x1400x24 -nolisten tcp >/dev/null 2>&1 &
xvfb_pid=$!
trap 'kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; rm -rf "$work"' EXIT
for _ in $(seq 100); do
    [[ -e "/tmp/.X11-unix/X${display#:}" ]] && break
    sleep 0.05
done
export DISPLAY="$display" LIBGL_ALWAYS_SOFTWARE=1

# Prints "wall_seconds cpu_seconds peak_kb" of one run of a command.
measure() {
    local out="$work/time.$$"
    /usr/bin/time -o "$out" -f "%e %U %S %M" "$@" >/dev/null 2>"$work/stderr" || {
        echo "window-side-by-side: failed: $*" >&2; cat "$work/stderr" >&2; exit 1; }
    awk '{ printf "%s %.3f %s\n", $1, $2 + $3, $4 }' "$out"
}

# A fresh data folder holding the benchmark player (both tutorials done, day 3).
fresh_data() {
    local dir
    dir="$(mktemp -d -p "$work" data.XXXXXX)"
    dotnet "$root/bench/Honeyloft.Benchmarks/bin/Release/net10.0/Honeyloft.Benchmarks.dll" --write-save "$dir"
    echo "$dir"
}

# CPU milliseconds per frame between a short and a long run of the same command (frames appended).
per_frame() {
    local a b
    a="$(measure "$@" --frames "$short" | awk '{ print $2 }')"
    b="$(measure "$@" --frames "$long" | awk '{ print $2 }')"
    awk -v a="$a" -v b="$b" -v n=$((long - short)) 'BEGIN { printf "%.2f", (b - a) * 1000 / n }'
}

median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }

echo "game:      $game"
echo "reference: $reference"
if [[ "$start_only" -eq 0 ]]; then
    ref_cpu="$(per_frame "$reference" shift)"
    data_a="$(fresh_data)"; data_b="$(fresh_data)"
    shift_a="$(measure "$game" --data-dir "$data_a" --scene Level --fixed-step --frames "$short" | awk '{ print $2 }')"
    shift_b="$(measure "$game" --data-dir "$data_b" --scene Level --fixed-step --frames "$long" | awk '{ print $2 }')"
    shift_cpu="$(awk -v a="$shift_a" -v b="$shift_b" -v n=$((long - short)) 'BEGIN { printf "%.2f", (b - a) * 1000 / n }')"
    data_a="$(fresh_data)"; data_b="$(fresh_data)"
    menu_a="$(measure "$game" --data-dir "$data_a" --scene "Main Menu" --fixed-step --frames "$short" | awk '{ print $2 }')"
    menu_b="$(measure "$game" --data-dir "$data_b" --scene "Main Menu" --fixed-step --frames "$long" | awk '{ print $2 }')"
    menu_cpu="$(awk -v a="$menu_a" -v b="$menu_b" -v n=$((long - short)) 'BEGIN { printf "%.2f", (b - a) * 1000 / n }')"
    echo
    echo "CPU per frame (frames $short to $long, 60 frames a second)"
    printf '  reference, full redraw of a shift  %8s ms\n' "$ref_cpu"
    printf '  game, running shift                %8s ms   %s x reference\n' "$shift_cpu" "$(awk -v g="$shift_cpu" -v r="$ref_cpu" 'BEGIN { printf "%.3f", g / r }')"
    printf '  game, main menu                    %8s ms   %s x reference\n' "$menu_cpu" "$(awk -v g="$menu_cpu" -v r="$ref_cpu" 'BEGIN { printf "%.3f", g / r }')"
fi

# A returning player's start: one data folder, its first run (which makes the board's key) not counted.
ref_wall=(); ref_mem=(); game_wall=(); game_mem=()
data="$(fresh_data)"
measure "$game" --data-dir "$data" --frames 1 >/dev/null
measure "$reference" one-frame >/dev/null
for _ in $(seq "$runs"); do
    read -r w _ m < <(measure "$reference" one-frame)
    ref_wall+=("$w"); ref_mem+=("$m")
    read -r w _ m < <(measure "$game" --data-dir "$data" --frames 1)
    game_wall+=("$w"); game_mem+=("$m")
done
rw="$(printf '%s\n' "${ref_wall[@]}" | median)"; rm_="$(printf '%s\n' "${ref_mem[@]}" | median)"
gw="$(printf '%s\n' "${game_wall[@]}" | median)"; gm="$(printf '%s\n' "${game_mem[@]}" | median)"
echo
echo "--frames 1 (median of $runs runs)"
printf '  reference   %6s s wall  %8s KB peak\n' "$rw" "$rm_"
printf '  game        %6s s wall  %8s KB peak   %s x wall, %s x memory\n' "$gw" "$gm" \
    "$(awk -v g="$gw" -v r="$rw" 'BEGIN { printf "%.2f", g / r }')" "$(awk -v g="$gm" -v r="$rm_" 'BEGIN { printf "%.2f", g / r }')"
