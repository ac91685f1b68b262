#!/usr/bin/env bash
# Builds the game and runs every test project. The last line is always "N passed, N failed".
set -u
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
tools/install-deps.sh

passed=0
failed=0

# The backend's PostgreSQL tests run against a real server of their own: Debian's postgresql, on a
# temporary data folder, listening on a unix socket in that folder only, stopped when this script ends.
pg_dir=""
stop_postgres() {
  if [ -n "$pg_dir" ]; then
    pg_run "$pg_bin/pg_ctl" -D "$pg_dir/data" -m immediate stop >/dev/null 2>&1
    rm -rf "$pg_dir"
  fi
}
pg_run() {
  if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}
start_postgres() {
  pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
  if [ -z "$pg_bin" ] && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing PostgreSQL for the backend's tests..."
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql) >/dev/null 2>&1
    pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
  fi
  if [ -z "$pg_bin" ]; then
    echo "PostgreSQL tests skipped: PostgreSQL is not installed and could not be installed (apt-get install postgresql)."
    return
  fi
  if [ "$(id -u)" = 0 ] && ! id postgres >/dev/null 2>&1; then
    echo "PostgreSQL tests skipped: running as root and there is no postgres user to run the server."
    return
  fi
  pg_dir=$(mktemp -d /tmp/korvelin-pg.XXXXXX)
  [ "$(id -u)" = 0 ] && chown postgres "$pg_dir"
  trap stop_postgres EXIT
  if ! pg_run "$pg_bin/initdb" -D "$pg_dir/data" -A trust -U korvelin -E UTF8 --no-sync >"$pg_dir/initdb.log" 2>&1; then
    echo "PostgreSQL tests skipped: initdb failed: $(tail -1 "$pg_dir/initdb.log")"
    return
  fi
  if ! pg_run "$pg_bin/pg_ctl" -D "$pg_dir/data" -w -t 30 -l "$pg_dir/server.log" \
      -o "-c listen_addresses='' -k $pg_dir -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=200" start >/dev/null 2>&1; then
    echo "PostgreSQL tests skipped: the server did not start: $(tail -1 "$pg_dir/server.log")"
    return
  fi
  export KORVELIN_TEST_POSTGRES="Host=$pg_dir;Username=korvelin;Database=postgres;Pooling=true"
  echo "PostgreSQL for the tests: $("$pg_bin/postgres" --version), socket in $pg_dir"
}
start_postgres

if ! dotnet build Korvelin.slnx -c Release -nologo -clp:ErrorsOnly; then
  echo "The build failed."
  echo "0 passed, 1 failed"
  exit 1
fi

projects=(tests/Engine.Tests tests/Services.Tests tests/Game.Tests)
if [ -n "${DISPLAY:-}" ] || command -v xvfb-run >/dev/null 2>&1; then
  projects+=(tests/Window.Tests)
else
  echo "Window tests skipped: there is no display and no xvfb-run (install the xvfb package to run them)."
fi

for project in "${projects[@]}"; do
  echo "== $project"
  out=$(dotnet test "$project" -c Release --no-build -nologo 2>&1)
  rc=$?
  # A failed test's name, then the first lines of its message.
  printf '%s\n' "$out" | awk '/Error Message:/ { print; n = 3; next } n > 0 { print; n--; next }
    /^[[:space:]]+Failed |Passed!|Failed!|No test is available|skipped/ { print }' | head -300
  summary=$(printf '%s\n' "$out" | grep -E '(Passed|Failed)! +- +Failed: +[0-9]+, Passed: +[0-9]+' | tail -1)
  if [ -n "$summary" ]; then
    f=$(printf '%s' "$summary" | sed -E 's/.*Failed: +([0-9]+),.*/\1/')
    p=$(printf '%s' "$summary" | sed -E 's/.*Passed: +([0-9]+),.*/\1/')
    passed=$((passed + p))
    failed=$((failed + f))
  elif printf '%s\n' "$out" | grep -q 'No test is available'; then
    :
  elif [ $rc -ne 0 ]; then
    printf '%s\n' "$out" | tail -30
    failed=$((failed + 1))
  fi
done

echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
