#!/usr/bin/env bash
# Runs every test. Window tests need a display: without one, the run goes under a virtual one.
set -euo pipefail
cd "$(dirname "$0")"
if [ -f tools/speech-service/package.json ]; then
  echo "==> Local speech service tests"
  log=$(mktemp)
  (cd tools/speech-service && npm test --silent > "$log" 2>&1) || { cat "$log"; rm -f "$log"; exit 1; }
  grep -E "^# (tests|pass|fail)" "$log" || true
  rm -f "$log"
fi
echo "==> .NET tests"
# A test that runs longer than the hang time-out is taken as hung: its test host is stopped with a
# small dump, the run fails, and the output names the test that was running.
hang=(--blame-hang-timeout "${TEST_HANG_TIMEOUT:-6m}" --blame-hang-dump-type mini)
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1920x1080x24" dotnet test Vantor.slnx -nologo "${hang[@]}" "$@"
fi
exec dotnet test Vantor.slnx -nologo "${hang[@]}" "$@"
