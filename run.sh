#!/usr/bin/env bash
# Starts the program (window, built-in demo host, local speech service). Options: ./run.sh --help
set -euo pipefail
cd "$(dirname "$0")"
# glibc gives a thread that allocates while another holds the main arena an arena of its own (up to
# eight per core), and each arena keeps what it once held. The runtime's pool threads come and go,
# so over hours of speech new arenas keep appearing and the resident set grows in steps although
# nothing leaks. Two arenas serve the program's few native allocations. glibc reads this only when
# the process starts, so it is set here; a value already set is kept.
export MALLOC_ARENA_MAX="${MALLOC_ARENA_MAX:-2}"
# ./setup.sh publishes a ReadyToRun copy, which starts faster; a later `dotnet build -c Release` makes
# the plain build newer, and then that one runs.
ready=src/Vantor.Desktop/bin/Release/ready/Vantor.Desktop.dll
plain=src/Vantor.Desktop/bin/Release/net10.0/Vantor.Desktop.dll
if [ -f "$ready" ] && { [ ! -f "$plain" ] || [ ! "$plain" -nt "$ready" ]; }; then
  exec dotnet "$ready" "$@"
fi
exec dotnet run --project src/Vantor.Desktop -c Release --no-build -- "$@"
