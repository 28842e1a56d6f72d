#!/usr/bin/env bash
# Starts the program (window, built-in demo host, local speech service). Options: ./run.sh --help
set -euo pipefail
cd "$(dirname "$0")"
exec dotnet run --project src/Vantor.Desktop -c Release --no-build -- "$@"
