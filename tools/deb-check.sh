#!/bin/sh
# Installs the Debian package in a clean Debian system made with debootstrap in a folder, as a family
# would (dpkg -i, then apt-get -f install for what it depends on), plays it there headless and in a
# window (under an Xvfb display of this machine, with sound written to a file by OpenAL Soft), then
# removes it and checks that nothing of it is left but the player's data folder.
#
# Slow (about 20 s here once the clean system exists; making it, once, takes about 30 s more: it
# is kept in VAROMIL_CLEAN_ROOT for the next runs) and needs root, so it is not part of CI. Needs
# debootstrap, Xvfb and network access to the Debian mirror.
# Usage: tools/deb-check.sh [PACKAGE.deb]   (default: the one tools/package.sh deb made)
# What it saw goes to out/deb-check/: the summary line, the window's screenshot, the sound.
set -eu
cd "$(dirname "$0")/.."
version=$(tools/version.sh)
deb=${1:-out/varomil_${version}_amd64.deb}
suite=${DEBIAN_SUITE:-bookworm}
mirror=${DEBIAN_MIRROR:-http://deb.debian.org/debian}
clean=${VAROMIL_CLEAN_ROOT:-/var/tmp/varomil-clean-$suite}
seen=out/deb-check
[ -f "$deb" ] || { echo "deb-check: there is no $deb; build it with tools/package.sh deb" >&2; exit 1; }
[ "$(id -u)" = 0 ] || { echo "deb-check: needs root (for debootstrap and chroot)" >&2; exit 1; }
for tool in debootstrap Xvfb chroot; do
    command -v $tool >/dev/null 2>&1 || { echo "deb-check: $tool is missing (apt-get install debootstrap xvfb)" >&2; exit 1; }
done

fail() { echo "deb-check: FAILED: $*" >&2; exit 1; }
step() { echo "deb-check: $*"; }

if [ ! -x "$clean/usr/bin/apt-get" ]; then
    step "making a clean $suite system in $clean (once)"
    rm -rf "$clean"
    debootstrap --variant=minbase "$suite" "$clean" "$mirror" >/dev/null || fail "debootstrap"
fi
root=$(mktemp -d /var/tmp/varomil-check.XXXXXX)
xvfb=
cleanup() {
    [ -z "$xvfb" ] || kill "$xvfb" 2>/dev/null || true
    busy=
    for m in tmp/.X11-unix dev/pts dev proc; do
        umount "$root/$m" 2>/dev/null || true
        ! mountpoint -q "$root/$m" 2>/dev/null || busy="$busy $root/$m"
    done
    # Never delete through a folder of this machine that is still mounted inside.
    if [ -n "$busy" ]; then echo "deb-check: still mounted:$busy; $root is left in place" >&2
    else rm -rf --one-file-system "$root"; fi
}
trap cleanup EXIT INT TERM
cp -a "$clean/." "$root/"
cp /etc/resolv.conf "$root/etc/resolv.conf"
mount -t proc proc "$root/proc"
mount --bind /dev "$root/dev"
mount --bind /dev/pts "$root/dev/pts"
mkdir -p "$root/tmp/.X11-unix"
mount --bind /tmp/.X11-unix "$root/tmp/.X11-unix"
in_root() { chroot "$root" env -i HOME=/root PATH=/usr/sbin:/usr/bin:/sbin:/bin LANG=C.UTF-8 DEBIAN_FRONTEND=noninteractive "$@"; }

# Every file of the clean system, to compare with what is left at the end.
listing() { (cd "$root" && find . -xdev \( -path ./proc -o -path ./dev -o -path ./sys -o -path ./tmp -o -path ./run \) -prune -o -print | sed 's|^\.||' | sort); }
listing > "$root/tmp/before"

cp "$deb" "$root/tmp/varomil.deb"
step "dpkg -i (its dependencies are not there yet)"
in_root dpkg -i /tmp/varomil.deb >"$root/tmp/dpkg-i.log" 2>&1 || true
step "apt-get -f install"
in_root apt-get update -qq >/dev/null || fail "apt-get update"
in_root apt-get -f install -y -qq --no-install-recommends >"$root/tmp/apt.log" 2>&1 || { cat "$root/tmp/apt.log"; fail "apt-get -f install"; }
in_root dpkg-query -W -f='${Status}' varomil | grep -q 'install ok installed' || { cat "$root/tmp/dpkg-i.log"; fail "varomil is not installed"; }
in_root dpkg-query -L varomil > "$root/tmp/owned"
rm -rf "$seen"; mkdir -p "$seen"

got=$(in_root varomil --version) || fail "varomil --version"
[ "$got" = "$version" ] || fail "varomil --version says '$got', the package is $version"
step "varomil --version: $got"

step "headless: varomil --headless --demo forest --grade 1 --answers right --summary"
in_root varomil --headless --demo forest --grade 1 --answers right --summary > "$seen/summary.json" 2>"$seen/headless.err" \
    || { cat "$seen/headless.err"; fail "the headless demo"; }
cat "$seen/summary.json"
grep -q '"errors":0' "$seen/summary.json" || fail "the headless demo reported errors"
[ -f "$root/root/.local/share/varomil/settings.json" ] || fail "no best score in ~/.local/share/varomil"

step "window under Xvfb, with the sound written to a file"
display=90
while [ -e "/tmp/.X11-unix/X$display" ] || [ -e "/tmp/.X$display-lock" ]; do display=$((display + 1)); done
Xvfb ":$display" -nolisten tcp -screen 0 1280x720x24 >/dev/null 2>&1 &
xvfb=$!
n=0; while [ ! -e "/tmp/.X11-unix/X$display" ]; do n=$((n + 1)); [ $n -lt 100 ] || fail "Xvfb did not start"; sleep 0.1; done
printf '[general]\ndrivers=wave\n[wave]\nfile=/tmp/sound.wav\n' > "$root/tmp/alsoft.conf"
chroot "$root" env -i HOME=/root PATH=/usr/bin:/bin DISPLAY=":$display" ALSOFT_CONF=/tmp/alsoft.conf \
    varomil --seed 3 --demo forest --grade 1 --answers right --frames 240 --screenshot /tmp/window.png > "$seen/window.out" 2>"$seen/window.err" \
    || { cat "$seen/window.err"; fail "the window"; }
cp "$root/tmp/window.png" "$seen/window.png" || fail "no screenshot from the window"
[ -s "$root/tmp/sound.wav" ] && cp "$root/tmp/sound.wav" "$seen/sound.wav" || fail "OpenAL wrote no sound"
if command -v sox >/dev/null 2>&1; then
    rms=$(sox "$seen/sound.wav" -n stat 2>&1 | awk '/RMS +amplitude/ { print $3 }')
    step "sound RMS amplitude: $rms"
    awk -v r="$rms" 'BEGIN { exit !(r > 0.001) }' || fail "the sound is silent"
fi
step "window: $seen/window.png"

step "dpkg -r varomil"
in_root dpkg -r varomil >/dev/null || fail "dpkg -r"
listing > "$root/tmp/after"
# What the package owned must be gone (directories it shared with other packages may stay).
while IFS= read -r path; do
    [ "$path" = /. ] && continue
    if [ -e "$root$path" ] || [ -L "$root$path" ]; then
        [ -d "$root$path" ] && [ ! -L "$root$path" ] && continue
        fail "$path is still there after dpkg -r"
    fi
done < "$root/tmp/owned"
# Anything new and not owned by an installed package (dpkg names merged /lib paths without /usr):
# in the player's home only the game's data folder and the graphics library's shader cache; nothing
# else of the game anywhere. What the dependencies' own setup made is listed.
cat "$root"/var/lib/dpkg/info/*.list | sed -E 'p; s#^/(lib|lib64|bin|sbin)/#/usr/\1/#' | sort -u > "$root/tmp/all-owned"
comm -13 "$root/tmp/before" "$root/tmp/after" | comm -23 - "$root/tmp/all-owned" \
    | grep -v -E '^/(var/lib/(dpkg|apt)|var/cache|var/log)(/|$)' > "$root/tmp/left" || true
unexpected=$(grep -E '^/root/|varomil' "$root/tmp/left" \
    | grep -v -E '^/root/(\.local|\.local/share|\.local/share/varomil(/.*)?|\.cache|\.cache/mesa_shader_cache(/.*)?)$' || true)
[ -z "$unexpected" ] || { echo "$unexpected"; fail "these were left behind"; }
step "left in the player's home: $(grep '^/root/\.local/share/varomil' "$root/tmp/left" | tr '\n' ' ')"
step "made by the dependencies' own setup: $(grep -v '^/root/' "$root/tmp/left" | tr '\n' ' ')"
step "passed"
