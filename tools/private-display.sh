# Starts a private virtual display for a script that runs the real window, sourced by the scripts
# in tools/ and bench/. `start_private_display WHO FIRST LAST` takes the first free display number
# from FIRST to LAST (away from the low numbers test suites take), starts Xvfb on it, waits until
# it answers and exports DISPLAY; it sets xvfb_pid for the caller's exit trap to stop.
start_private_display() {
    local who="$1" first="$2" last="$3" display="" n
    command -v Xvfb >/dev/null || { echo "$who: Xvfb is needed (Debian package xvfb)" >&2; exit 1; }
    for n in $(seq "$first" "$last"); do
        if [[ ! -e "/tmp/.X11-unix/X$n" && ! -e "/tmp/.X$n-lock" ]]; then display=":$n"; break; fi
    done
    [[ -n "$display" ]] || { echo "$who: no free X display number" >&2; exit 1; }
    Xvfb "$display" -screen 0 1400x1400x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 100); do
        [[ -e "/tmp/.X11-unix/X${display#:}" ]] && break
        kill -0 "$xvfb_pid" 2>/dev/null || { echo "$who: Xvfb did not start on $display" >&2; exit 1; }
        sleep 0.05
    done
    export DISPLAY="$display"
}
