#!/usr/bin/env bash
# Builds the leaderboard service for operators: one folder per Linux platform, self-contained (no
# .NET on the server), with its systemd unit, an example settings file, a Dockerfile and a compose
# file (the service with Redis), the README's part for operators, the licence texts and the
# version; and the folder packed as a .tar.gz beside it. release.sh runs it for its Linux platforms.
#
#   scripts/release-service.sh VERSION              linux-x64
#   scripts/release-service.sh VERSION RID...       those named (linux-x64, linux-arm64, ...)
#
# Folders go to out/release/service/ (or $ZUVEVAR_RELEASE_OUT/service/), archives to out/release/.
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$(pwd)

if [ $# -lt 1 ] || ! [[ $1 =~ ^[0-9]+\.[0-9]+$ ]]; then
  echo "usage: scripts/release-service.sh VERSION [RID...]   (VERSION as MAJOR.MINOR)" >&2
  exit 2
fi
version=$1
shift
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64)
out=${ZUVEVAR_RELEASE_OUT:-$repo/out/release}
mkdir -p "$out/service"
out=$(cd "$out" && pwd)

dotnet build tools/Zuvevar.Release -c Release -v:q -nologo
tool=(dotnet "$repo/tools/Zuvevar.Release/bin/Release/net10.0/Zuvevar.Release.dll")

for rid in "${rids[@]}"; do
  case "$rid" in linux-*) ;; *) echo "release-service: the service is built for Linux only, not $rid" >&2; exit 2 ;; esac
  started=$SECONDS
  name="Zuvevar-Leaderboard-$version-$rid"
  folder="$out/service/$name"
  rm -rf "$folder"
  dotnet publish src/Zuvevar.Leaderboard -c Release -r "$rid" --self-contained -nologo -v:q \
    -p:Version="$version" -p:DebugType=embedded -o "$folder"
  cp packaging/leaderboard/zuvevar-leaderboard.service packaging/leaderboard/leaderboard.example.json \
     packaging/leaderboard/Dockerfile packaging/leaderboard/compose.yaml packaging/leaderboard/.dockerignore "$folder/"
  echo "$version" > "$folder/version.txt"
  # The README's "A shared server" section, down to the next heading of its level or above (a
  # "#" inside a code block is a shell comment, not a heading).
  {
    echo "# Zuvevar leaderboard $version ($rid)"
    echo
    awk '/^### A shared server$/ { on = 1; next }
         /^```/ { fence = !fence }
         on && !fence && /^(#|##|###) / { exit }
         on' README.md
  } > "$folder/README.md"
  grep -q "systemd" "$folder/README.md" || { echo "release-service: the operators' section was not found in README.md" >&2; exit 1; }
  # The restore for this platform names the packages the folder ships, for their licences.
  "${tool[@]}" licences "$rid" src/Zuvevar.Leaderboard/obj/project.assets.json "$folder/licences"
  [ -x "$folder/Zuvevar.Leaderboard" ] || { echo "release-service: no Zuvevar.Leaderboard executable in $folder" >&2; exit 1; }
  archive="$out/$name.tar.gz"
  "${tool[@]}" pack "$folder" "$archive"
  echo "$rid service done in $((SECONDS - started)) s: $folder"
done
