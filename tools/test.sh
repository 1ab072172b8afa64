#!/usr/bin/env bash
# Runs every test: installs what the tests need, starts a throwaway PostgreSQL, runs the whole suite.
set -euo pipefail
cd "$(dirname "$0")/.."
source tools/deps.sh
ensure_packages "${WINDOW_PACKAGES[@]}" xvfb xauth pulseaudio pulseaudio-utils sox libsox-fmt-mp3 lame postgresql \
    dbus-daemon libglib2.0-bin procps desktop-file-utils dunst libnotify-bin \
    nginx-light dbus-bin util-linux

# A PostgreSQL cluster for the server tests, on a free loopback port, removed on exit.
pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
pg_dir=""
pg_missing=""
cleanup() {
    if [ -n "$pg_dir" ]; then
        run_as_pg "$pg_bin/pg_ctl" -D "$pg_dir/data" -m immediate stop >/dev/null 2>&1 || true
        rm -rf "$pg_dir"
    fi
}
trap cleanup EXIT
run_as_pg() {
    if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}
if [ -n "$pg_bin" ] && [ -x "$pg_bin/initdb" ]; then
    pg_dir=$(mktemp -d /tmp/halvo-pg.XXXXXX)
    [ "$(id -u)" -eq 0 ] && chown postgres "$pg_dir"
    pg_port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
    if run_as_pg "$pg_bin/initdb" -D "$pg_dir/data" -A trust -U halvo >/dev/null \
        && run_as_pg "$pg_bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/log" -w \
            -o "-k $pg_dir -p $pg_port -c listen_addresses=127.0.0.1" start >/dev/null; then
        export HALVO_TEST_PG="postgres://halvo@127.0.0.1:$pg_port/postgres"
    else
        pg_missing="PostgreSQL could not start"
        cat "$pg_dir/log" >&2 2>/dev/null || true
    fi
else
    pg_missing="PostgreSQL is not installed"
fi
# Under CI a missing PostgreSQL fails the run (its tests fail too); on a developer's machine its half is skipped.
if [ -n "$pg_missing" ]; then
    if [ "${CI:-}" = "true" ]; then echo "$pg_missing: under CI this fails the run" >&2
    else echo "$pg_missing; its half of the server tests is skipped" >&2; fi
fi

dotnet build Halvo.sln -v quiet -nologo
results=$(mktemp)
set +e
dotnet test Halvo.sln --no-build -nologo --logger "console;verbosity=minimal" "$@" | tee "$results"
status=${PIPESTATUS[0]}
set -e
# One closing line for the whole suite, summed over the test projects.
awk '/^(Passed|Failed)!/ { for (i = 1; i <= NF; i++) { if ($i == "Passed:") p += $(i+1); if ($i == "Failed:") f += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     /^Test Run Aborted/ { a++ }
     END { gsub(",", "", p); printf "%d passed, %d failed, %d skipped", p, f, s; if (a) printf ", %d test run(s) aborted", a; printf "\n" }' "$results"
rm -f "$results"
if [ -n "$pg_missing" ] && [ "${CI:-}" = "true" ]; then
    echo "$pg_missing (CI): failed" >&2
    exit 1
fi
exit "$status"
