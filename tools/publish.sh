#!/usr/bin/env bash
# Builds the game to ship: self-contained (no .NET needed on the player's machine), compiled
# ahead of time (ReadyToRun, for a quick start), with the content folder beside the program.
#
#   tools/publish.sh                      # linux-x64, win-x64 and osx-arm64 into dist/
#   tools/publish.sh linux-x64            # only the ones named
#   PLINK_DIST=/some/dir tools/publish.sh # somewhere else
#
# Each build is dist/plink-RID/: run ./plink (plink.exe on Windows) from there; it finds its
# content/ beside itself. The first build for a platform downloads that platform's .NET runtime
# and ahead-of-time compiler through NuGet.
set -euo pipefail
cd "$(dirname "$0")/.."

dist="${PLINK_DIST:-dist}"
if [ "$#" -gt 0 ]; then rids=("$@"); else rids=(linux-x64 win-x64 osx-arm64); fi

for rid in "${rids[@]}"; do
    case "$rid" in
        linux-x64|win-x64|osx-arm64) ;;
        *) echo "tools/publish.sh: unknown platform \"$rid\" (linux-x64, win-x64 or osx-arm64)" >&2; exit 2 ;;
    esac
    out="$dist/plink-$rid"
    rm -rf "$out"
    # Compiled images left from a publish made another way would be taken as up to date.
    rm -rf "src/Plink.Desktop/obj/Release/net10.0/$rid/R2R"
    echo "== $rid -> $out"
    dotnet publish src/Plink.Desktop --nologo -v quiet -c Release -r "$rid" --self-contained true -o "$out"
    # The licences of what ships with the game go with every copy of it.
    cp THIRD-PARTY-NOTICES.md "$out/"
    if [ ! -f "$out/content/build.json" ]; then
        echo "tools/publish.sh: $out has no content/build.json" >&2
        exit 1
    fi
    echo "   $(du -sh "$out" | cut -f1) in all, content $(du -sh "$out/content" | cut -f1)"
done
