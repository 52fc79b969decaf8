#!/usr/bin/env bash
# Checks the leaderboard service's packages the way an operator meets them:
# - the tarball, unpacked into an empty folder, serves and stops cleanly with every .NET
#   installation of this machine hidden (a mount namespace with empty folders over them);
# - the .deb passes lintian with no error or warning, installs (making its user and a random key),
#   its unit passes `systemd-analyze verify` and rates 3.0 or lower in `systemd-analyze security`;
#   the unit's command line then runs as the unit's user with the unit's environment, the way
#   systemd would start it (no systemd runs in CI), serves, and stops cleanly; a reinstall keeps
#   the key, and a purge takes the key away. The package is installed only on a machine that does
#   not have it already, and purged again at the end.
#
# Usage: bash tools/packaging/leaderboard/check.sh DIST   (as root: the mount namespace and dpkg need it)
set -euo pipefail

dist="$(cd "$1" && pwd)"
source "$(dirname "${BASH_SOURCE[0]}")/../checks.sh"

tarball="$(ls "$dist"/honeyloft-leaderboard-*-linux-x64.tar.gz 2>/dev/null | head -n1)"
[[ -n "$tarball" ]] || { echo "leaderboard/check.sh: no honeyloft-leaderboard-VERSION-linux-x64.tar.gz in $dist" >&2; exit 1; }
version="$(basename "$tarball")"
version="${version#honeyloft-leaderboard-}"
version="${version%-linux-x64.tar.gz}"
deb="$(ls "$dist"/honeyloft-leaderboard_"$version"-*_amd64.deb 2>/dev/null | head -n1)"
work="$(mktemp -d -t honeyloft-leaderboard-check.XXXXXX)"
service_pid=""
installed_here=0
cleanup() {
    [[ -n "$service_pid" ]] && { kill "$service_pid" 2>/dev/null || true; wait "$service_pid" 2>/dev/null || true; }
    if [[ "$installed_here" -eq 1 ]]; then
        dpkg --purge honeyloft-leaderboard >/dev/null 2>&1 || true
        rm -rf /var/lib/honeyloft-leaderboard
    fi
    rm -rf "$work"
}
trap cleanup EXIT
echo "Honeyloft leaderboard $version packages in $dist"

free_port() { python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
# GET or HEAD an address; prints the status and the body.
http() { python3 - "$@" <<'PY'
import sys, urllib.request, urllib.error
method, url = (sys.argv[1], sys.argv[2]) if len(sys.argv) > 2 else ("GET", sys.argv[1])
try:
    with urllib.request.urlopen(urllib.request.Request(url, method=method), timeout=10) as answer:
        print(answer.status, answer.read().decode())
except urllib.error.HTTPError as e:
    print(e.code, e.read().decode())
PY
}
# Waits for the service at PORT to answer /health.
wait_for() {
    local _
    for _ in $(seq 200); do
        [[ "$(http "http://127.0.0.1:$1/health" 2>/dev/null)" == "200 OK" ]] && return 0
        sleep 0.05
    done
    return 1
}
# Stops the service started last with SIGTERM; true when it ended with status 0.
stop_service() {
    kill -TERM "$service_pid"
    local status=0
    wait "$service_pid" || status=$?
    service_pid=""
    [[ "$status" -eq 0 ]]
}

dotnet_homes=()
for d in /usr/share/dotnet /usr/lib/dotnet /usr/local/share/dotnet /opt/dotnet "${DOTNET_ROOT:-}" \
         "$(dirname "$(readlink -f "$(command -v dotnet 2>/dev/null || echo /nonexistent/dotnet)")")"; do
    [[ -n "$d" && -d "$d" ]] && dotnet_homes+=("$(readlink -f "$d")")
done
mkdir -p "$work/empty"
# Runs a command with every .NET installation hidden behind an empty folder.
without_dotnet() {
    local mounts="" d
    for d in "${dotnet_homes[@]}"; do mounts+="mount --bind '$work/empty' '$d' && "; done
    exec unshare -m bash -c "${mounts}"'if command -v dotnet >/dev/null 2>&1 && dotnet --info >/dev/null 2>&1; then echo "a .NET installation is still visible" >&2; exit 97; fi; exec "$@"' without-dotnet "$@"
}

# ---- the tarball ----------------------------------------------------------------------------------
mkdir "$work/unpacked"
tar -C "$work/unpacked" -xzf "$tarball"
program="$work/unpacked/honeyloft-leaderboard-$version"
check "tarball holds one folder honeyloft-leaderboard-$version/" test "$(ls "$work/unpacked")" = "honeyloft-leaderboard-$version"
for f in honeyloft-leaderboard libe_sqlite3.so README LICENSE THIRD-PARTY-NOTICES leaderboard-service.md honeyloft-leaderboard.service; do
    check "tarball holds $f" test -f "$program/$f"
done
check "the program is native code, not a .NET launcher" bash -c "! ls '$program'/*.dll '$program'/*.runtimeconfig.json >/dev/null 2>&1"
check "the notices name prometheus-net and SQLite" bash -c "grep -q prometheus-net '$program/THIRD-PARTY-NOTICES' && grep -q SQLite '$program/THIRD-PARTY-NOTICES'"
check "the program prints its version" bash -c "[[ \"\$('$program/honeyloft-leaderboard' --version)\" == 'honeyloft-leaderboard $version' ]]"

port="$(free_port)"
key="$(od -An -tx1 -N16 /dev/urandom | tr -d ' \n')"
mkdir -p "$work/home"
(cd "$program" && without_dotnet env -i PATH=/usr/bin:/bin HOME="$work/home" HONEYLOFT_LEADERBOARD_KEY="$key" \
    ./honeyloft-leaderboard --urls "http://127.0.0.1:$port") >"$work/tarball.out" 2>&1 &
service_pid=$!
if wait_for "$port"; then
    ok "the tarball's program serves with no .NET installed"
    id="$(http "http://127.0.0.1:$port/getleaderboarddata.php?id=honeyloft&firstpost=true")"
    check "it issues a player identifier" test "$id" = "200 1"
    check "it answers HEAD /" test "$(http HEAD "http://127.0.0.1:$port/")" = "200 "
    check "it serves /metrics to this computer" bash -c "http() { $(declare -f http | tail -n +2); }; http 'http://127.0.0.1:$port/metrics' | grep -q '^honeyloft_leaderboard_players 1$'"
    check "it stops cleanly on SIGTERM" stop_service
    check "its board is in the user's state folder" test -s "$work/home/.local/state/honeyloft-leaderboard/leaderboard.db"
    check "its log names the key by fingerprint only" bash -c "grep -q 'key(s) accepted' '$work/tarball.out' && ! grep -q '$key' '$work/tarball.out'"
else
    bad "the tarball's program serves with no .NET installed"
    sed 's/^/      /' "$work/tarball.out"
fi

# ---- the Debian package ---------------------------------------------------------------------------
[[ -n "$deb" ]] || { bad ".deb honeyloft-leaderboard_${version}-*_amd64.deb is there"; echo "$passed passed, $failed failed"; exit 1; }
lintian --tag-display-limit 0 --fail-on error,warning "$deb" >"$work/lintian.out" 2>&1 && ok "lintian finds no error or warning" \
    || { bad "lintian finds no error or warning"; grep -v 'root privileges' "$work/lintian.out" | sed 's/^/      /'; }
dpkg-deb -c "$deb" | awk '{ print $6 }' > "$work/deb.list"
for f in ./usr/lib/honeyloft-leaderboard/honeyloft-leaderboard ./usr/lib/honeyloft-leaderboard/libe_sqlite3.so ./usr/bin/honeyloft-leaderboard \
         ./usr/lib/systemd/system/honeyloft-leaderboard.service ./etc/honeyloft-leaderboard/settings.json \
         ./usr/share/man/man8/honeyloft-leaderboard.8.gz ./usr/share/doc/honeyloft-leaderboard/copyright \
         ./usr/share/doc/honeyloft-leaderboard/THIRD-PARTY-NOTICES ./usr/share/doc/honeyloft-leaderboard/LICENSE; do
    check ".deb holds $f" grep -qxF "$f" "$work/deb.list"
done
check ".deb's settings are a conffile" bash -c "dpkg-deb -I '$deb' conffiles | grep -qxF /etc/honeyloft-leaderboard/settings.json"
check ".deb's copyright is machine-readable" bash -c \
    "dpkg-deb --fsys-tarfile '$deb' | tar -xOf - ./usr/share/doc/honeyloft-leaderboard/copyright | head -n1 | grep -q '^Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/'"
check ".deb depends on nothing from .NET" bash -c "! dpkg-deb -f '$deb' Depends | grep -qiE 'dotnet|aspnetcore|netcore'"

if dpkg -s honeyloft-leaderboard >/dev/null 2>&1; then
    echo "skip  the install checks: honeyloft-leaderboard is already installed on this machine"
else
    installed_here=1
    user=honeyloft-leaderboard
    environment=/etc/honeyloft-leaderboard/environment
    unit=/usr/lib/systemd/system/honeyloft-leaderboard.service
    dpkg -i "$deb" >"$work/install.out" 2>&1 && ok "the .deb installs" || { bad "the .deb installs"; sed 's/^/      /' "$work/install.out"; }
    check "the install made the system user $user" bash -c "getent passwd $user | grep -q ':/var/lib/honeyloft-leaderboard:'"
    check "the install's message says where the key is" grep -q "$environment" "$work/install.out"
    check "the key's file is readable by root and the service only" test "$(stat -c '%a %U %G' "$environment")" = "640 root $user"
    check "the key was made at random, 32 hexadecimal digits" grep -Eq '^HONEYLOFT_LEADERBOARD_KEY=[0-9a-f]{32}$' "$environment"
    check "the manual page honeyloft-leaderboard(8) is installed" bash -c "man -w 8 honeyloft-leaderboard >/dev/null"
    check "systemd-analyze verify passes on the unit" systemd-analyze verify "$unit"
    exposure="$(systemd-analyze security --offline=true "$unit" 2>/dev/null | sed -n 's/.*Overall exposure level for [^:]*: \([0-9.]*\).*/\1/p')"
    check "systemd-analyze security rates the unit 3.0 or lower (it says ${exposure:-nothing})" \
        python3 -c "import sys; sys.exit(0 if '$exposure' and float('$exposure') <= 3.0 else 1)"

    # The unit's own command line and environment, as the unit's user, in the state folder systemd would make.
    exec_start="$(sed -n 's/^ExecStart=//p' "$unit")"
    unit_user="$(sed -n 's/^User=//p' "$unit")"
    check "the unit runs as $user" test "$unit_user" = "$user"
    install -d -o "$user" -g "$user" -m 0750 /var/lib/honeyloft-leaderboard
    port="$(free_port)"
    unit_env=(PATH=/usr/bin:/bin STATE_DIRECTORY=/var/lib/honeyloft-leaderboard CONFIGURATION_DIRECTORY=/etc/honeyloft-leaderboard)
    while IFS= read -r line; do unit_env+=("$line"); done < <(sed -n 's/^Environment=//p' "$unit")
    while IFS= read -r line; do [[ "$line" =~ ^[A-Za-z_][A-Za-z0-9_]*= ]] && unit_env+=("$line"); done < "$environment"
    # The settings file's address, moved to a free port: another board may hold 5080 on this machine.
    unit_env+=("Leaderboard__Urls=http://127.0.0.1:$port")
    key="$(sed -n 's/^HONEYLOFT_LEADERBOARD_KEY=//p' "$environment")"
    read -r -a command <<<"$exec_start"
    (cd / && without_dotnet setpriv --reuid="$user" --regid="$user" --init-groups env -i "${unit_env[@]}" "${command[@]}") >"$work/unit.out" 2>&1 &
    service_pid=$!
    if wait_for "$port"; then
        ok "the unit's command line serves as $user with the unit's environment"
        id="$(http "http://127.0.0.1:$port/getleaderboarddata.php?id=honeyloft&firstpost=true")"
        id="${id#200 }"
        answer="$(http "http://127.0.0.1:$port/postleaderboarddata.php?id=honeyloft&hash=$key&playerid=$id&name=PLAYER$id")"
        check "a post with the package's key is taken (it answers ${answer%% *})" test "${answer%% *}" = 200
        check "it stops cleanly on SIGTERM" stop_service
        check "the board is in the state folder, the service's own" test "$(stat -c '%U' /var/lib/honeyloft-leaderboard/leaderboard.db)" = "$user"
        check "the operator's token is the service's alone" test "$(stat -c '%a %U' /var/lib/honeyloft-leaderboard/operator.token)" = "600 $user"
        check "the log goes to the journal's format and names no key" bash -c "grep -q '^<6>' '$work/unit.out' && ! grep -q '$key' '$work/unit.out'"
    else
        bad "the unit's command line serves as $user with the unit's environment"
        sed 's/^/      /' "$work/unit.out"
    fi

    dpkg -i "$deb" >/dev/null 2>&1
    check "a reinstall keeps the key" test "$(sed -n 's/^HONEYLOFT_LEADERBOARD_KEY=//p' "$environment")" = "$key"
    dpkg --purge honeyloft-leaderboard >/dev/null 2>&1
    check "a purge takes the key away" test ! -e "$environment"
fi

echo "$passed passed, $failed failed"
[[ "$failed" -eq 0 ]]
