#!/usr/bin/env bash
# Builds the game and runs every test project. The last line is always "N passed, N failed".
set -u
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
tools/install-deps.sh

passed=0
failed=0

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
  printf '%s\n' "$out" | grep -E '^\s+Failed |Error Message|Passed!|Failed!|No test is available|skipped' | head -200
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
