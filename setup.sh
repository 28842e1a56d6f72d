#!/usr/bin/env bash
# Sets up everything the program and its tests need on a fresh Debian machine:
# system packages, the local speech service, the .NET build and the sample content.
# Safe to run again: it installs only what is missing.
set -euo pipefail
cd "$(dirname "$0")"

say()  { printf '\033[1;34m==>\033[0m %s\n' "$*"; }
fail() { printf '\033[1;31merror:\033[0m %s\n' "$*" >&2; exit 1; }

SUDO=""
if [ "$(id -u)" -ne 0 ]; then
  if command -v sudo >/dev/null 2>&1; then SUDO="sudo"; else SUDO=""; fi
fi

apt_updated=0
apt_install() {
  local missing=()
  for pkg in "$@"; do
    dpkg -s "$pkg" >/dev/null 2>&1 || missing+=("$pkg")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  command -v apt-get >/dev/null 2>&1 || fail "missing system packages: ${missing[*]} (install them with your package manager)"
  if [ "$(id -u)" -ne 0 ] && [ -z "$SUDO" ]; then fail "missing system packages: ${missing[*]}; run this script as root or install sudo"; fi
  say "Installing system packages: ${missing[*]}"
  if ! $SUDO env DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends "${missing[@]}"; then
    if [ $apt_updated -eq 0 ]; then
      say "Refreshing the package lists and trying again"
      $SUDO apt-get update -q
      apt_updated=1
      $SUDO env DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends "${missing[@]}" || fail "could not install ${missing[*]}"
    else
      fail "could not install ${missing[*]}"
    fi
  fi
}

say "Checking the .NET SDK"
command -v dotnet >/dev/null 2>&1 || fail "the .NET 10 SDK is not installed (see https://dot.net)"
dotnet --version | grep -q '^10\.' || fail "the .NET 10 SDK is needed; found $(dotnet --version)"

say "Checking system packages (window tests, speech synthesis, video)"
# xvfb: a virtual display for the window tests; libgl1 and mesa: OpenGL for the window;
# espeak-ng: the local speech service's voice; ffmpeg: background video decoding;
# fonts-dejavu-core: the UI font; xdotool: real mouse and keyboard input for the widget window test.
apt_install xvfb xauth libgl1 libgl1-mesa-dri espeak-ng ffmpeg fonts-dejavu-core xdotool
command -v node >/dev/null 2>&1 || apt_install nodejs npm
command -v npm >/dev/null 2>&1 || apt_install npm

if [ -f tools/speech-service/setup-service.sh ]; then
  say "Setting up the local speech service"
  bash tools/speech-service/setup-service.sh
fi

say "Restoring and building the solution"
dotnet build Vantor.slnx -c Debug -nologo -v minimal

# The tests use the debug build above; ./run.sh starts an optimised build of the program.
say "Building the program for running (Release)"
dotnet build src/Vantor.Desktop -c Release -nologo -v minimal
# Compiled ahead of time (ReadyToRun), it reaches "Activity ready" about a fifth sooner; ./run.sh
# starts this copy while it is not older than the plain Release build.
dotnet publish src/Vantor.Desktop -c Release --use-current-runtime --self-contained false -p:PublishReadyToRun=true \
  -o src/Vantor.Desktop/bin/Release/ready -nologo -v minimal

if [ -d tools/ContentBuilder ]; then
  say "Generating the sample content"
  dotnet run --project tools/ContentBuilder --no-build -- --out content
fi

say "Done. Run the tests with ./test.sh and the program with ./run.sh"
