#!/bin/sh
# Makes the Windows installer out/varomil-VERSION-win-x64-setup.exe from the published folder
# out/varomil-win-x64 (packaging/windows/varomil.nsi; needs makensis, Debian package nsis). The lists
# of what to install and what the uninstaller removes are made here from the folder, so the
# uninstaller deletes exactly those files and folders and nothing else.
set -eu
cd "$(dirname "$0")/.."
version=$(tools/version.sh)
src=out/varomil-win-x64
out=out/varomil-$version-win-x64-setup.exe
command -v makensis >/dev/null 2>&1 || { echo "windows-installer: makensis is missing (apt-get install nsis)" >&2; exit 1; }
[ -f "$src/varomil.exe" ] || { echo "windows-installer: there is no $src/varomil.exe; run tools/package.sh win-x64" >&2; exit 1; }
work=out/nsis
rm -rf "$work" "$out"
mkdir -p "$work"
src_abs=$(cd "$src" && pwd)
# Names with characters NSIS strings would read specially are refused rather than quoted.
if (cd "$src" && find . | grep -q '["$`]'); then echo "windows-installer: a file name in $src has \" \$ or \`" >&2; exit 1; fi
win() { printf '%s' "$1" | sed 's|^\./||; s|/|\\|g'; }
{
    (cd "$src" && find . -mindepth 1 -type d | sort) | while IFS= read -r d; do
        printf 'CreateDirectory "$INSTDIR\\%s"\n' "$(win "$d")"
    done
    (cd "$src" && find . -type f | sort) | while IFS= read -r f; do
        dir=$(dirname "$f")
        if [ "$dir" = . ]; then printf 'SetOutPath "$INSTDIR"\n'; else printf 'SetOutPath "$INSTDIR\\%s"\n' "$(win "$dir")"; fi
        printf 'File "%s/%s"\n' "$src_abs" "${f#./}"
    done
    printf 'SetOutPath "$INSTDIR"\n'
} > "$work/files.nsh"
{
    (cd "$src" && find . -type f | sort) | while IFS= read -r f; do printf 'Delete "$INSTDIR\\%s"\n' "$(win "$f")"; done
    (cd "$src" && find . -mindepth 1 -type d | sort -r) | while IFS= read -r d; do printf 'RMDir "$INSTDIR\\%s"\n' "$(win "$d")"; done
} > "$work/remove.nsh"
makensis -V2 -DVERSION="$version" -DOUTFILE="$(pwd)/$out" -DFILES="$(pwd)/$work/files.nsh" -DREMOVE="$(pwd)/$work/remove.nsh" \
    -DICON="$(pwd)/src/Varomil.Desktop/Icon.ico" packaging/windows/varomil.nsi
echo "$out"
