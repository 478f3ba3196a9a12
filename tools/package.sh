#!/bin/sh
# Builds the installable packages: a self-contained folder per system under out/ (out/varomil-RID/,
# the executable with its libraries and Resources/ beside it) and an archive of each.
# Usage: tools/package.sh [RID...]   (default: linux-x64 win-x64 osx-arm64 osx-x64)
set -e
cd "$(dirname "$0")/.."
[ $# -gt 0 ] || set -- linux-x64 win-x64 osx-arm64 osx-x64
for rid in "$@"; do
    dir=out/varomil-$rid
    rm -rf "$dir"
    dotnet publish src/Varomil.Desktop -p:PublishProfile="$rid" -nologo
    case $rid in
        linux-*) cp packaging/linux/varomil.desktop packaging/linux/varomil.png packaging/linux/install.sh "$dir/" ;;
    esac
    tar -C out -czf "out/varomil-$rid.tar.gz" "varomil-$rid"
    echo "$dir and out/varomil-$rid.tar.gz"
done
