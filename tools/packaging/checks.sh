# The package checks' shared tally, sourced by each check script: `check WHAT COMMAND...` runs the
# command and counts it as passed or failed under WHAT; `ok` and `bad` count a result found otherwise.
passed=0
failed=0
ok() { echo "ok    $*"; passed=$((passed + 1)); }
bad() { echo "FAIL  $*"; failed=$((failed + 1)); }
check() { local what="$1"; shift; if "$@"; then ok "$what"; else bad "$what"; fi; }
