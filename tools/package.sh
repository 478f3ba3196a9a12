#!/bin/sh
# Builds the installable packages under out/, named with the version in Directory.Build.props:
#   linux-x64           out/varomil-linux-x64/ (compiled ahead of time) and out/varomil-VERSION-linux-x64.tar.gz
#   deb                 out/varomil_VERSION_amd64.deb from that build (tools/package-deb.sh), checked
#   win-x64             out/varomil-win-x64/, out/varomil-VERSION-win-x64.zip and, with makensis, the
#                       installer out/varomil-VERSION-win-x64-setup.exe (tools/windows-installer.sh)
#   osx-arm64, osx-x64  out/varomil-RID/Varomil.app (tools/macos-bundle.sh) and out/varomil-VERSION-RID.tar.gz
# Each folder is self-contained: the executable with its libraries and Resources/ beside it.
# Usage: tools/package.sh [TARGET...]   (default: linux-x64 deb win-x64 osx-arm64 osx-x64)
set -e
cd "$(dirname "$0")/.."
version=$(tools/version.sh)
[ $# -gt 0 ] || set -- linux-x64 deb win-x64 osx-arm64 osx-x64
# The Debian package is made from the linux-x64 build: make that first unless it is asked for too.
case " $* " in *" deb "*) case " $* " in *" linux-x64 "*) ;; *) set -- linux-x64 "$@" ;; esac ;; esac
for target in "$@"; do
    if [ "$target" = deb ]; then
        tools/package-deb.sh
        continue
    fi
    rid=$target
    case $rid in linux-x64|win-x64|osx-arm64|osx-x64) ;; *) echo "package.sh: unknown target '$rid'" >&2; exit 2 ;; esac
    dir=out/varomil-$rid
    rm -rf "$dir" "out/varomil-$rid.tar.gz" "out/varomil-$version-$rid".*
    dotnet publish src/Varomil.Desktop -p:PublishProfile="$rid" -nologo
    case $rid in
        linux-*)
            cp packaging/linux/varomil.desktop packaging/linux/varomil.png packaging/linux/install.sh "$dir/"
            tar -C out -czf "out/varomil-$version-$rid.tar.gz" "varomil-$rid"
            echo "$dir and out/varomil-$version-$rid.tar.gz" ;;
        win-*)
            (cd out && rm -f "varomil-$version-$rid.zip" && zip -qr "varomil-$version-$rid.zip" "varomil-$rid")
            echo "$dir and out/varomil-$version-$rid.zip"
            if command -v makensis >/dev/null 2>&1; then tools/windows-installer.sh
            else echo "package.sh: no makensis (apt-get install nsis), so no Windows installer"; fi ;;
        osx-*)
            tools/macos-bundle.sh "$dir" "$dir.app.tmp" "$version"
            find "$dir" -mindepth 1 -maxdepth 1 -exec rm -rf {} +
            mv "$dir.app.tmp/Varomil.app" "$dir/Varomil.app"
            rmdir "$dir.app.tmp"
            tar -C "$dir" -czf "out/varomil-$version-$rid.tar.gz" Varomil.app
            echo "$dir/Varomil.app and out/varomil-$version-$rid.tar.gz" ;;
    esac
done
