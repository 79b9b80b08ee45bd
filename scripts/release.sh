#!/usr/bin/env bash
# Builds the player's downloads: one archive per platform, self-contained (no .NET needed to play),
# with its native libraries, a player's README, the licence texts and the version.
#
#   scripts/release.sh                  all four: linux-x64 win-x64 osx-arm64 osx-x64
#   scripts/release.sh linux-x64        only those named
#
# The version is the tag on the checked-out commit (vMAJOR.MINOR), else the project's own.
# Archives go to out/release/ (or $ZUVEVAR_RELEASE_OUT); each is checked after it is packed.
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$(pwd)

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
out=${ZUVEVAR_RELEASE_OUT:-$repo/out/release}
mkdir -p "$out"
out=$(cd "$out" && pwd)

tag=$(git describe --tags --exact-match --match 'v[0-9]*' 2>/dev/null || true)
if [ -n "$tag" ]; then
  version=${tag#v}
else
  version=$(dotnet msbuild src/Zuvevar.Game/Zuvevar.Game.csproj -getProperty:Version)
fi
if ! [[ $version =~ ^[0-9]+\.[0-9]+$ ]]; then
  echo "release: the version must be MAJOR.MINOR (a tag like v0.2), not '$version'" >&2
  exit 1
fi
echo "Zuvevar $version for ${rids[*]}, into $out"

dotnet build tools/Zuvevar.Release -c Release -v:q -nologo
tool=(dotnet "$repo/tools/Zuvevar.Release/bin/Release/net10.0/Zuvevar.Release.dll")
"${tool[@]}" icons "$out/icons"

for rid in "${rids[@]}"; do
  started=$SECONDS
  published="$out/publish/$rid"
  rm -rf "$published"
  # The game's release settings are in its project (ZuvevarRelease); the icon goes into a Windows .exe.
  dotnet publish src/Zuvevar.Desktop -c Release -r "$rid" --self-contained -nologo -v:q \
    -p:ZuvevarRelease=true -p:ZuvevarIcon="$out/icons/zuvevar.ico" -p:Version="$version" -p:DebugType=embedded \
    -o "$published"
  case "$rid" in win-*) archive="$out/Zuvevar-$version-$rid.zip" ;; *) archive="$out/Zuvevar-$version-$rid.tar.gz" ;; esac
  # The restore for this platform names the packages it ships, for their licences.
  "${tool[@]}" stage "$rid" "$version" "$published" "$out/icons" src/Zuvevar.Desktop/obj/project.assets.json "$out/stage"
  "${tool[@]}" pack "$out/stage/Zuvevar-$version-$rid" "$archive"
  "${tool[@]}" check "$rid" "$version" "$archive"
  echo "$rid done in $((SECONDS - started)) s"
done
