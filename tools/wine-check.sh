#!/bin/sh
# Runs the Windows build under Wine: seeded headless demos of the three stages, compared field by
# field with the Linux build's summaries; the menu in a window under Xvfb (its screenshot is kept in
# out/wine-check/menu.png to look at); the best score written under %APPDATA%\Varomil; the icon and
# version information inside varomil.exe (read with wrestool); the zip holding it; and, when it was
# built, the installer: a silent install, the installed game, a silent uninstall leaving only the score.
#
# Builds out/varomil-win-x64 first unless it is there and --no-build is given, and out/varomil-linux-x64
# (the reference) when it is not there. Needs wine (Debian: apt-get install wine64), icoutils, jq, unzip
# and xvfb-run. Exits 0 when every check passed.
set -eu
cd "$(dirname "$0")/.."
version=$(tools/version.sh)
build=yes
[ "${1:-}" = --no-build ] && build=no
seen=out/wine-check
fail() { printf 'wine-check: FAILED: %s\n' "$*" >&2; exit 1; }
step() { printf 'wine-check: %s\n' "$*"; }
for tool in wine jq unzip wrestool xvfb-run; do
    command -v $tool >/dev/null 2>&1 || fail "$tool is missing (apt-get install wine64 icoutils jq unzip xvfb xauth libgl1-mesa-dri)"
done
if [ $build = yes ] || [ ! -f out/varomil-win-x64/varomil.exe ]; then tools/package.sh win-x64 >/dev/null; fi
[ -x out/varomil-linux-x64/varomil ] || tools/package.sh linux-x64 >/dev/null
exe=out/varomil-win-x64/varomil.exe
zip=out/varomil-$version-win-x64.zip

rm -rf "$seen"
mkdir -p "$seen"
seen=$(cd "$seen" && pwd)
# No browser engine to install; Wine's own mscoree stays, its loader needs it for IL-only assemblies.
export WINEPREFIX="$seen/prefix" WINEDEBUG=-all WINEDLLOVERRIDES="mshtml="
step "making a Wine prefix"
wineboot --init >/dev/null 2>&1 || fail "wineboot"
appdata=$(wine cmd /c echo %APPDATA% 2>/dev/null | tr -d '\r')
appdata_unix=$(winepath -u "$appdata" 2>/dev/null | tr -d '\r')
[ -n "$appdata_unix" ] || fail "could not find %APPDATA% in the Wine prefix"

step "resources of varomil.exe"
wrestool -l "$exe" > "$seen/resources.txt" || fail "wrestool could not read $exe"
grep -q -- '--type=14' "$seen/resources.txt" || { cat "$seen/resources.txt"; fail "varomil.exe has no icon"; }
grep -q -- '--type=16' "$seen/resources.txt" || { cat "$seen/resources.txt"; fail "varomil.exe has no version information"; }
# The largest picture of the icon is the game's own 256-pixel icon, byte for byte.
big=$(sed -n 's/.*--type=3 --name=\([0-9]*\) .*size=\([0-9]*\)].*/\2 \1/p' "$seen/resources.txt" | sort -n | tail -1 | cut -d' ' -f2)
wrestool -x --raw -t3 -n "$big" "$exe" > "$seen/icon-256.png" 2>/dev/null || fail "the icon cannot be read back"
cmp -s "$seen/icon-256.png" packaging/icons/varomil-256.png || fail "the icon in varomil.exe is not packaging/icons/varomil-256.png"
# The version resource's strings are UTF-16: one per line, keys then values.
wrestool -x --raw -t16 "$exe" | iconv -f UTF-16LE -t UTF-8 -c | LC_ALL=C tr -c '\040-\176' '\n' | grep -v '^$' > "$seen/version.txt"
for key in FileVersion ProductVersion; do
    value=$(awk -v k="$key" 'found { print; exit } $0 == k { found = 1 }' "$seen/version.txt")
    case $value in "$version"*) step "$key $value" ;; *) fail "$key is '$value', not $version" ;; esac
done
grep -qx 'Varomil' "$seen/version.txt" || fail "the version information does not name Varomil"

step "the zip"
unzip -l "$zip" | grep -q 'varomil-win-x64/varomil.exe$' || fail "$zip does not hold varomil-win-x64/varomil.exe"

# The same seeded demos on Linux and under Wine; the time fields (and the time a game's record was made) are the machines' own.
compare() {
    jq -S 'del(.wallMs, .firstFrameMs, .record.time)' "$1" > "$1.cmp"
    jq -S 'del(.wallMs, .firstFrameMs, .record.time)' "$2" > "$2.cmp"
    diffs=$(jq -r -n --slurpfile a "$1.cmp" --slurpfile b "$2.cmp" \
        '($a[0] | keys) + ($b[0] | keys) | unique[] as $k | select($a[0][$k] != $b[0][$k]) | "\($k): linux \($a[0][$k]) wine \($b[0][$k])"')
    [ -z "$diffs" ] || { echo "$diffs"; return 1; }
}
best=0
for stage in forest city desert; do
    answers=random; [ $stage = forest ] && answers=right
    step "headless $stage demo, seed 11, grade 2, $answers answers"
    args="--headless --seed 11 --demo $stage --grade 2 --answers $answers --summary"
    out/varomil-linux-x64/varomil $args --data-dir "$seen/linux-data" > "$seen/$stage.linux.json" 2>"$seen/$stage.linux.err" \
        || { cat "$seen/$stage.linux.err"; fail "the Linux $stage demo"; }
    # No --data-dir: the best score goes to the Windows user's %APPDATA%\Varomil.
    (cd "$seen" && wine ../varomil-win-x64/varomil.exe $args > "$stage.wine.json" 2>"$stage.wine.err") \
        || { cat "$seen/$stage.wine.err"; fail "the $stage demo under Wine"; }
    tr -d '\r' < "$seen/$stage.wine.json" > "$seen/$stage.wine.tmp" && mv "$seen/$stage.wine.tmp" "$seen/$stage.wine.json"
    jq -e . "$seen/$stage.wine.json" >/dev/null 2>&1 || { cat "$seen/$stage.wine.json" "$seen/$stage.wine.err"; fail "no summary line from Wine"; }
    compare "$seen/$stage.linux.json" "$seen/$stage.wine.json" || fail "the $stage summaries differ"
    score=$(jq .score "$seen/$stage.wine.json")
    [ "$(jq .errors "$seen/$stage.wine.json")" = 0 ] || fail "the $stage demo reported errors"
    step "$stage: same summary ($(jq -c '{state, score, questions, answeredRight, frames}' "$seen/$stage.wine.json"))"
    [ "$score" -gt "$best" ] && best=$score
done

step "best score under %APPDATA%\\Varomil ($appdata\\Varomil)"
settings="$appdata_unix/Varomil/settings.json"
[ -f "$settings" ] || fail "there is no $settings"
jq -e --argjson best "$best" '[.. | numbers] | index($best) != null' "$settings" >/dev/null \
    || { cat "$settings"; fail "settings.json does not hold the best score $best"; }
step "$(tr -d '\n' < "$settings")"

step "the menu in a window under Xvfb"
# Wine's server and desktop from the runs above have no display: stop them so the window gets one.
wineserver -k 2>/dev/null || true
wineserver -w 2>/dev/null || true
(cd "$seen" && xvfb-run -a -s '-screen 0 1280x720x24' wine ../varomil-win-x64/varomil.exe --frames 90 --screenshot menu.png >window.out 2>window.err) \
    || { cat "$seen/window.err"; fail "the window under Wine"; }
[ -f "$seen/menu.png" ] || fail "no screenshot from the window"
file "$seen/menu.png" | grep -q 'PNG image data, 1280 x 720' || fail "the screenshot is not a 1280 x 720 PNG: $(file "$seen/menu.png")"
wineserver -k 2>/dev/null || true
step "screenshot: $seen/menu.png"

setup=out/varomil-$version-win-x64-setup.exe
if [ -f "$setup" ]; then
    step "the installer, silently, then its uninstaller"
    local_unix=$(winepath -u "$(wine cmd /c echo %LOCALAPPDATA% 2>/dev/null | tr -d '\r')" 2>/dev/null | tr -d '\r')
    installed="$local_unix/Programs/Varomil"
    menu="$appdata_unix/Microsoft/Windows/Start Menu/Programs/Varomil.lnk"
    key='HKCU\Software\Microsoft\Windows\CurrentVersion\Uninstall\Varomil'
    wine "$setup" /S >/dev/null 2>&1 || fail "the installer"
    wineserver -w
    [ -f "$installed/varomil.exe" ] || fail "the installer put no varomil.exe in $installed"
    [ -f "$menu" ] || fail "the installer made no Start menu shortcut"
    wine reg query "$key" /v DisplayVersion 2>/dev/null | tr -d '\r' | grep -q "$version" || fail "no entry for Varomil $version among the installed programs"
    got=$(wine "$installed/varomil.exe" --version 2>/dev/null | tr -d '\r')
    [ "$got" = "$version" ] || fail "the installed varomil.exe says '$got'"
    step "installed in $installed, with a Start menu shortcut and an uninstall entry; it says $got"
    wine "$installed/uninstall.exe" /S >/dev/null 2>&1 || fail "the uninstaller"
    wineserver -w
    [ ! -e "$installed" ] || { find "$installed" | head; fail "the uninstaller left $installed"; }
    [ ! -e "$menu" ] || fail "the uninstaller left the Start menu shortcut"
    ! wine reg query "$key" >/dev/null 2>&1 || fail "the uninstaller left the uninstall entry"
    [ -f "$settings" ] || fail "the uninstaller took the best score away"
    step "uninstalled: nothing left but %APPDATA%\\Varomil"
else
    step "no $setup (it needs makensis), so the installer is not checked"
fi
step "passed"
