#!/usr/bin/env bash
# Plays the game in a window, after installing the system packages it needs if any are missing.
# Options pass through: --offline, --data-dir DIR, and the rest the game lists.
set -eu
cd "$(dirname "$0")"
tools/install-deps.sh --play
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
exec dotnet run --project src/Korvelin -c Release -- "$@"
