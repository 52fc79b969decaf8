#!/usr/bin/env bash
# The real window and a bare Raylib-cs program (bench/Honeyloft.WindowReference) measured side by side
# in one run, on a private virtual display with software GL.
#
# Start: the CPU a process has used when every picture of the game is on the GPU (each program says
# so itself), its peak memory over a run of START_FRAMES frames, and when the game's first frame (the
# main menu) was shown; the reference loads the same picture files (the game's own, as many and as
# large) with raylib. Measured for a second start of the build from source (its pictures in the user's
# cache) and, given --package, for a first start of the package (its pictures shipped beside it),
# the latter beside the reference compiled ahead of time as the package is.
#
# Frames: whole-process CPU of a run of 1,200 frames, start and embedded board included, of a running
# shift and of the main menu, beside three references: today's full redraw of a made-up shift
# (`shift`: 43 blobs, a 640 × 150 belt, mipmapped trilinear textures), the game's own shift drawn whole
# every frame (`game-shift`: its pictures, sizes and filtering), and the same shift redrawing and
# copying only the belt strip where things move (`moving-pixels`).
#
# Usage: bash bench/window-side-by-side.sh [--game PATH] [--package PATH] [--runs N] [--start-only]
#   --game PATH     the game executable built from source to measure (also HONEYLOFT_GAME=PATH); by
#                   default the program `dotnet build -c Release` makes of src/Honeyloft.Desktop
#   --package PATH  the packaged game's executable (for example the tarball's honeyloft, unpacked)
#   --runs N        runs of each measurement, taken in turns; the median is printed (default 3)
#   --start-only    only the start figures
# Needs Xvfb and GNU time (Debian packages xvfb, time); --package also the ahead-of-time compiler's
# clang and zlib1g-dev, as tools/package.sh does.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
game="${HONEYLOFT_GAME:-}"
package=""
start_only=0
runs=3
frames=1200
start_frames=120
while [[ $# -gt 0 ]]; do
    case "$1" in
        --game) game="$2"; shift 2 ;;
        --package) package="$2"; shift 2 ;;
        --start-only) start_only=1; shift ;;
        --runs) runs="$2"; shift 2 ;;
        *) echo "usage: $0 [--game PATH] [--package PATH] [--runs N] [--start-only]" >&2; exit 2 ;;
    esac
done

command -v Xvfb >/dev/null || { echo "window-side-by-side: Xvfb is needed (Debian package xvfb)" >&2; exit 1; }
[[ -x /usr/bin/time ]] || { echo "window-side-by-side: GNU time is needed (Debian package time)" >&2; exit 1; }

work="$(mktemp -d -t honeyloft-side-by-side.XXXXXX)"
xvfb_pid=""
trap '[[ -n "$xvfb_pid" ]] && { kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; }; rm -rf "$work"' EXIT

build() {
    local out
    out="$(dotnet build "$1" -c Release --nologo -v quiet -clp:ErrorsOnly 2>&1)" || {
        echo "window-side-by-side: $1 does not build:" >&2; echo "$out" >&2; exit 1; }
}
build "$root/bench/Honeyloft.WindowReference/Honeyloft.WindowReference.csproj"
build "$root/bench/Honeyloft.Benchmarks/Honeyloft.Benchmarks.csproj"
reference="$root/bench/Honeyloft.WindowReference/bin/Release/net10.0/honeyloft-window-reference"
if [[ -z "$game" ]]; then
    build "$root/src/Honeyloft.Desktop/Honeyloft.Desktop.csproj"
    game="$root/src/Honeyloft.Desktop/bin/Release/net10.0/honeyloft"
fi
[[ -x "$game" ]] || { echo "window-side-by-side: $game is not an executable" >&2; exit 1; }
# The reference loads the game's own picture files, drawn by its art code.
pictures="$work/pictures"
dotnet run --project "$root/tools/Honeyloft.Pictures/Honeyloft.Pictures.csproj" -c Release -- "$pictures" >/dev/null
reference_aot=""
if [[ -n "$package" ]]; then
    [[ -x "$package" ]] || { echo "window-side-by-side: $package is not an executable" >&2; exit 1; }
    dotnet publish "$root/bench/Honeyloft.WindowReference/Honeyloft.WindowReference.csproj" -c Release -r linux-x64 \
        -p:PublishAot=true -p:NuGetLockFilePath="$work/reference-aot.lock.json" -o "$work/reference-aot" --nologo -v quiet -clp:ErrorsOnly >/dev/null || {
        echo "window-side-by-side: the reference could not be compiled ahead of time" >&2; exit 1; }
    reference_aot="$work/reference-aot/honeyloft-window-reference"
fi

source "$(dirname "${BASH_SOURCE[0]}")/../tools/private-display.sh"
start_private_display window-side-by-side 260 300
export LIBGL_ALWAYS_SOFTWARE=1
# The programs' caches (the game's pictures, Mesa's shaders) live here, never in the user's.
export XDG_CACHE_HOME="$work/cache"

# Runs a command; prints "wall_seconds cpu_seconds peak_kb" and keeps its output in $work/out.
measure() {
    /usr/bin/time -o "$work/time" -f "%e %U %S %M" "$@" >"$work/out" 2>&1 || {
        echo "window-side-by-side: failed: $*" >&2; cat "$work/out" >&2; exit 1; }
    awk '{ printf "%s %.3f %s\n", $1, $2 + $3, $4 }' "$work/time"
}

# The processor time and wall time a program reported for "All N pictures are on the GPU", and its
# first frame's wall time (the game's only).
loaded_cpu() { sed -n 's/.*All [0-9]* pictures are on the GPU .* after \([0-9.]*\) s of processor time.*/\1/p' "$work/out" | head -1; }
first_frame() { sed -n 's/.*The first frame (.*) is shown \([0-9.]*\) s after the start.*/\1/p' "$work/out" | head -1; }

# A fresh data folder holding the benchmark player (both tutorials done, day 3).
fresh_data() {
    local dir
    dir="$(mktemp -d -p "$work" data.XXXXXX)"
    dotnet "$root/bench/Honeyloft.Benchmarks/bin/Release/net10.0/Honeyloft.Benchmarks.dll" --write-save "$dir"
    echo "$dir"
}

median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
ratio() { awk -v g="$1" -v r="$2" 'BEGIN { printf "%.2f", g / r }'; }

echo "game:      $game"
[[ -n "$package" ]] && echo "package:   $package"
echo "reference: $reference"
echo "pictures:  $(find "$pictures" -name '*.png' | wc -l) files, $(du -sk "$pictures" | cut -f1) KB"

# start LABEL FIRST_START GAME... : median figures of RUNS starts, in turns with the reference.
#   FIRST_START 1: every run has a fresh data folder and an empty cache (a package's first start);
#   0: one data folder and a cache warmed by a start that is not counted (a second start).
start() {
    local label="$1" first="$2" exe="$3" ref="$4"
    local g_cpu=() g_mem=() g_first=() r_cpu=() r_mem=() data
    data="$(fresh_data)"
    if [[ "$first" -eq 0 ]]; then
        XDG_CACHE_HOME="$work/cache-$label" measure "$exe" --data-dir "$data" --scene "Main Menu" --frames 600 --verbose >/dev/null
    fi
    measure "$ref" pictures --pictures "$pictures" --frames "$start_frames" >/dev/null
    for _ in $(seq "$runs"); do
        if [[ "$first" -eq 1 ]]; then
            data="$(fresh_data)"
            rm -rf "$work/cache-$label"
        fi
        read -r _ _ m < <(XDG_CACHE_HOME="$work/cache-$label" measure "$exe" --data-dir "$data" --scene "Main Menu" --frames "$start_frames" --verbose)
        g_mem+=("$m"); g_cpu+=("$(loaded_cpu)"); g_first+=("$(first_frame)")
        read -r _ _ m < <(measure "$ref" pictures --pictures "$pictures" --frames "$start_frames")
        r_mem+=("$m"); r_cpu+=("$(loaded_cpu)")
    done
    local gc rc gm rm_ gf
    gc="$(printf '%s\n' "${g_cpu[@]}" | median)"; rc="$(printf '%s\n' "${r_cpu[@]}" | median)"
    gm="$(printf '%s\n' "${g_mem[@]}" | median)"; rm_="$(printf '%s\n' "${r_mem[@]}" | median)"
    gf="$(printf '%s\n' "${g_first[@]}" | median)"
    printf '  %-34s CPU until all on the GPU %6s s (reference %6s s)  %s x   peak %7s KB (reference %7s KB)  %s x   main menu shown at %s s\n' \
        "$label" "$gc" "$rc" "$(ratio "$gc" "$rc")" "$gm" "$rm_" "$(ratio "$gm" "$rm_")" "$gf"
}

echo
echo "Start (median of $runs runs; $start_frames frames a run for the peak memory)"
start "second start, build from source" 0 "$game" "$reference"
if [[ -n "$package" ]]; then
    start "first start, package" 1 "$package" "$reference_aot"
    start "second start, package" 0 "$package" "$reference_aot"
fi
[[ "$start_only" -eq 1 ]] && exit 0

# Whole-process CPU of a run of $frames frames, median of RUNS.
cpu_of() {
    local values=() c
    for _ in $(seq "$runs"); do
        read -r _ c _ < <(measure "$@")
        values+=("$c")
    done
    printf '%s\n' "${values[@]}" | median
}

frames_of() {
    local label="$1" exe="$2" scene="$3"
    local data
    data="$(fresh_data)"
    # A returning player's run: the board's key and the picture cache are made by a run not counted.
    measure "$exe" --data-dir "$data" --scene "$scene" --frames 120 >/dev/null
    cpu_of "$exe" --data-dir "$data" --scene "$scene" --fixed-step --frames "$frames"
}

echo
echo "Frames: whole-process CPU of $frames frames (60 a second), start and embedded board included (median of $runs runs)"
ref_shift="$(cpu_of "$reference" shift --frames "$frames")"
ref_game="$(cpu_of "$reference" game-shift --pictures "$pictures" --frames "$frames")"
ref_moving="$(cpu_of "$reference" moving-pixels --pictures "$pictures" --frames "$frames")"
printf '  reference shift (made-up, full redraw)       %7s s\n' "$ref_shift"
printf '  reference game-shift (full redraw)           %7s s\n' "$ref_game"
printf '  reference moving-pixels (belt strip only)    %7s s\n' "$ref_moving"
for what in "build from source:$game"${package:+ "package:$package"}; do
    label="${what%%:*}"; exe="${what#*:}"
    shift_cpu="$(frames_of "$label" "$exe" Level)"
    menu_cpu="$(frames_of "$label" "$exe" "Main Menu")"
    printf '  game shift, %-18s %10s s   %s x shift   %s x game-shift   %s x moving-pixels\n' "$label" "$shift_cpu" \
        "$(ratio "$shift_cpu" "$ref_shift")" "$(ratio "$shift_cpu" "$ref_game")" "$(ratio "$shift_cpu" "$ref_moving")"
    printf '  game main menu, %-14s %10s s   %s x shift   %s x game-shift   %s x moving-pixels\n' "$label" "$menu_cpu" \
        "$(ratio "$menu_cpu" "$ref_shift")" "$(ratio "$menu_cpu" "$ref_game")" "$(ratio "$menu_cpu" "$ref_moving")"
done
