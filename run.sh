#!/usr/bin/env bash
# Starts the program (window, built-in demo host, local speech service). Options: ./run.sh --help
set -euo pipefail
cd "$(dirname "$0")"
# ./setup.sh publishes a ReadyToRun copy, which starts faster; a later `dotnet build -c Release` makes
# the plain build newer, and then that one runs.
ready=src/Vantor.Desktop/bin/Release/ready/Vantor.Desktop.dll
plain=src/Vantor.Desktop/bin/Release/net10.0/Vantor.Desktop.dll
if [ -f "$ready" ] && { [ ! -f "$plain" ] || [ ! "$plain" -nt "$ready" ]; }; then
  exec dotnet "$ready" "$@"
fi
exec dotnet run --project src/Vantor.Desktop -c Release --no-build -- "$@"
