#!/usr/bin/env bash
# Runs every test (`dotnet test`), after making sure the machine has what the tests need beside
# the .NET SDK: a virtual screen for the desktop smoke tests (Xvfb, with the GL and X libraries the
# window needs and the DejaVu fonts), an audio library, and redis-server for the Redis store's tests.
# On Debian or Ubuntu, run as root it installs what is missing; otherwise it says what to install
# and stops. Arguments go to `dotnet test` (e.g. --filter ...).
set -euo pipefail
cd "$(dirname "$0")/.."

# One entry per need; "a|b" takes whichever the system has (Ubuntu 24.04 renamed libasound2).
wanted=(xvfb xauth libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxcursor1 libxi6 libxinerama1
        "libasound2t64|libasound2" fonts-dejavu-core redis-server)

if command -v dpkg >/dev/null 2>&1; then
  missing=()
  for entry in "${wanted[@]}"; do
    have=
    IFS='|' read -ra names <<< "$entry"
    for name in "${names[@]}"; do
      if dpkg -s "$name" >/dev/null 2>&1; then have=1; break; fi
    done
    [ -n "$have" ] || missing+=("$entry")
  done
  if [ ${#missing[@]} -gt 0 ]; then
    # A fresh machine's package lists may be empty: read them before choosing between names.
    if [ "$(id -u)" -eq 0 ]; then apt-get update -qq; fi
    install=()
    for entry in "${missing[@]}"; do
      IFS='|' read -ra names <<< "$entry"
      pick=${names[-1]}
      for name in "${names[@]}"; do
        if apt-cache show "$name" >/dev/null 2>&1; then pick=$name; break; fi
      done
      install+=("$pick")
    done
    if [ "$(id -u)" -eq 0 ]; then
      export DEBIAN_FRONTEND=noninteractive
      echo "installing what the tests need: ${install[*]}"
      apt-get install -y -qq "${install[@]}" >/dev/null
    else
      echo "The tests need packages that are not installed. Install them with:" >&2
      echo "  sudo apt-get install ${install[*]}" >&2
      exit 1
    fi
  fi
else
  # Not Debian or Ubuntu: look for the programs themselves.
  for program in xvfb-run redis-server; do
    if ! command -v "$program" >/dev/null 2>&1; then
      echo "The tests need $program (from your system's xvfb and redis packages); install it and run again." >&2
      exit 1
    fi
  done
fi

exec dotnet test "$@"
