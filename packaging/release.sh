#!/usr/bin/env bash
# Makes the release archives: a self-contained build for each system, packed the way that
# system unpacks it (tar.gz for Linux and macOS, zip for Windows), into artifacts/release.
# Usage: packaging/release.sh [RID ...]   (default: linux-x64 win-x64 osx-x64 osx-arm64)
set -euo pipefail
cd "$(dirname "$0")/.."

rids=("$@")
if ((${#rids[@]} == 0)); then
  rids=(linux-x64 win-x64 osx-x64 osx-arm64)
fi
version=$(dotnet msbuild src/Quendal -getProperty:Version)
out=artifacts/release
mkdir -p "$out"

for rid in "${rids[@]}"; do
  case $rid in
    linux-x64 | win-x64 | osx-x64 | osx-arm64) ;;
    *) echo "release: no build for $rid (the window library ships linux-x64, win-x64, osx-x64 and osx-arm64)" >&2; exit 2 ;;
  esac
  name="Quendal-$version-$rid"
  stage="$out/stage/$rid"
  rm -rf "$stage"
  echo "== $name"
  # Each system in a build folder of its own, so that builds never share half-made files.
  dotnet publish src/Quendal -c Release -r "$rid" --artifacts-path "$out/build/$rid" -o "$stage/$name" -nologo -v quiet
  # Plain modes whatever the files came with: only the programs and libraries run.
  find "$stage/$name" -type d -exec chmod 755 {} +
  find "$stage/$name" -type f -exec chmod 644 {} +
  find "$stage/$name" -type f \( -name Quendal -o -name '*.sh' -o -name '*.so' -o -name '*.dylib' \) -exec chmod 755 {} +
  rm -f "$out/$name.tar.gz" "$out/$name.zip"
  if [[ $rid == win-* ]]; then
    (cd "$stage" && zip -qr -X "../../$name.zip" "$name")
    echo "$out/$name.zip"
  else
    tar -C "$stage" --owner=0 --group=0 --numeric-owner -czf "$out/$name.tar.gz" "$name"
    echo "$out/$name.tar.gz"
  fi
done
