#!/usr/bin/env bash
# Installs what the local speech service needs: the espeak-ng synthesiser
# (Debian package) and the service's npm packages from its lock file.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"

if ! command -v espeak-ng >/dev/null 2>&1; then
  echo "speech-service: installing espeak-ng"
  export DEBIAN_FRONTEND=noninteractive
  SUDO=""
  if [ "$(id -u)" -ne 0 ] && command -v sudo >/dev/null 2>&1; then SUDO="sudo"; fi
  if ! $SUDO apt-get install -y --no-install-recommends espeak-ng; then
    # The package lists may be missing or stale: refresh them once and retry.
    $SUDO apt-get update
    $SUDO apt-get install -y --no-install-recommends espeak-ng
  fi
fi

if ! command -v node >/dev/null 2>&1 || ! command -v npm >/dev/null 2>&1; then
  echo "speech-service: Node.js 20 or newer with npm is required" >&2
  exit 1
fi

echo "speech-service: installing npm packages"
npm ci --no-audit --no-fund
