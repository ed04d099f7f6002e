#!/usr/bin/env bash
# A player build: ./package.sh RID (linux-x64, win-x64 or osx-arm64) writes
# dist/volley-road-VERSION-RID.tar.gz (.zip for Windows): one self-contained executable that needs
# no .NET on the machine, Raylib's native library beside it, the shipped assets, LICENSE and a
# player README; on Linux also a .desktop entry and the icon.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

rid="${1:-}"
case "$rid" in
  linux-x64|win-x64|osx-arm64) ;;
  *) echo "usage: $0 linux-x64|win-x64|osx-arm64" >&2; exit 2 ;;
esac

version="$(dotnet msbuild src/App/App.csproj -nologo -getProperty:Version)"
name="volley-road-$version-$rid"
stage="dist/stage/$name"
rm -rf "$stage"
mkdir -p "$stage"

# ReadyToRun by the SDK for the target (the everyday build's own images are for this machine only);
# single file, but Raylib's native library stays beside the executable rather than being unpacked
# to a temporary folder at every first start.
dotnet publish src/App/App.csproj -nologo -v q -c Release -r "$rid" --self-contained \
  -p:PublishSingleFile=true -p:PublishReadyToRun=true -p:ReadyToRunOnBuild=false \
  -p:DebugType=none \
  -o "$stage"

cp LICENSE "$stage/"
sed "s/@VERSION@/$version/g" packaging/README.txt > "$stage/README.txt"

if [ "$rid" = linux-x64 ]; then
  # The icon the window wears, drawn by the game itself (which also shows the build runs here).
  env PATH=/usr/bin:/bin "$stage/volley-road" icon --out "$stage/volley-road.png"
  sed "s/@VERSION@/$version/g" packaging/volley-road.desktop > "$stage/volley-road.desktop"
fi

# Nothing of the balance simulator's charts belongs in a player build.
if find "$stage" -iname '*scottplot*' -o -iname '*skia*' | grep -q .; then
  echo "package.sh: $stage holds a chart library" >&2
  exit 1
fi

mkdir -p dist
cd dist/stage
if [ "$rid" = win-x64 ]; then
  rm -f "../$name.zip"
  python3 -c 'import shutil, sys; shutil.make_archive(sys.argv[1], "zip", ".", sys.argv[2])' "../$name" "$name"
  echo "dist/$name.zip"
else
  tar -czf "../$name.tar.gz" "$name"
  echo "dist/$name.tar.gz"
fi
