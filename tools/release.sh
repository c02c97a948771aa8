#!/usr/bin/env bash
# Makes a release of the game for one target: self-contained, trimmed, compiled ahead (ReadyToRun),
# one executable with the native raylib library, the content folder and the licences beside it.
#   bash tools/release.sh linux-x64|win-x64|osx-arm64|osx-x64 [OUT_DIR]
# OUT_DIR defaults to artifacts/release/<target>.
set -euo pipefail
cd "$(dirname "$0")/.."

target="${1:-}"
case "$target" in
    linux-x64|win-x64|osx-arm64|osx-x64) ;;
    *) echo "usage: bash tools/release.sh linux-x64|win-x64|osx-arm64|osx-x64 [OUT_DIR]" >&2; exit 2 ;;
esac
out="${2:-artifacts/release/$target}"

rm -rf "$out"
# Trimmed: the project keeps the assemblies that reflect whole (see Wandbound.Desktop.csproj).
# The native library stays a file of its own beside the executable: extracting it to a temporary
# folder at every start would be slower and fails where that folder is not executable.
dotnet publish src/Wandbound.Desktop -c Release -r "$target" --self-contained \
    -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=false \
    -p:PublishReadyToRun=true -p:PublishTrimmed=true -p:DebugType=none -p:DebugSymbols=false \
    -p:GenerateDocumentationFile=false -o "$out"

cp LICENSE THIRD-PARTY-NOTICES.md "$out/"
find "$out" \( -name '*.pdb' -o -name '*.xml' -o -name '*.dbg' \) -delete
echo "release: $out ($(du -sh "$out" | cut -f1))"
