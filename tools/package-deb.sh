#!/bin/sh
# Builds out/varomil_VERSION_amd64.deb from the ahead-of-time Linux build in out/varomil-linux-x64
# (tools/package.sh deb makes that build first), then checks the package with lintian,
# appstreamcli and desktop-file-validate where they are installed.
#
# The program goes to /usr/lib/varomil with a launcher in /usr/bin; the desktop entry, the icons at
# the icon theme's sizes and the software-centre metadata (in English, Arabic and French) go under
# /usr/share. SDL comes with the program; OpenGL and OpenAL are the system's, so the game gets the
# system's sound backends and fixes. The screenshots named in the metadata are taken from the built
# game itself (under Xvfb) and left in out/varomil-screenshots/ to be published at SCREENSHOT_URL.
#
# Needs dpkg-deb, dpkg-shlibdeps (dpkg-dev), binutils and xvfb-run.
set -eu
cd "$(dirname "$0")/.."
version=$(tools/version.sh)
build=out/varomil-linux-x64
deb=out/varomil_${version}_amd64.deb
work=out/deb
root=$work/root
lib=$root/usr/lib/varomil
shots=out/varomil-screenshots
id=org.varomil.Varomil
# Where the screenshots are published (the metadata must name them by a web address).
url=${SCREENSHOT_URL:-https://varomil.org/screenshots/$version}
case $url in
    https://*) ;;
    *) echo "package-deb: SCREENSHOT_URL must be an https:// address" >&2; exit 2 ;;
esac
case ${url#https://} in
    *[!A-Za-z0-9./_~-]*) echo "package-deb: SCREENSHOT_URL may hold only letters, digits and . / _ ~ -" >&2; exit 2 ;;
esac

for tool in dpkg-deb dpkg-shlibdeps strip xvfb-run; do
    command -v $tool >/dev/null 2>&1 || { echo "package-deb: $tool is missing (apt-get install dpkg-dev binutils xvfb xauth libgl1-mesa-dri)" >&2; exit 1; }
done
[ -x "$build/varomil" ] || { echo "package-deb: there is no $build/varomil; run tools/package.sh linux-x64 first" >&2; exit 1; }

rm -rf "$work" "$shots" "$deb"
mkdir -p "$lib" "$root/usr/bin" "$root/usr/share/applications" "$root/usr/share/metainfo" \
    "$root/usr/share/doc/varomil" "$root/usr/share/man/man6" "$root/DEBIAN" "$shots"

# The program: everything the build made except the archive's own extras and the bundled OpenAL,
# which the system's replaces (the game opens libopenal.so beside itself first).
for f in "$build"/* "$build"/.[!.]*; do
    [ -e "$f" ] || continue
    case ${f##*/} in install.sh|varomil.desktop|varomil.png|libopenal.so) continue ;; esac
    cp -R "$f" "$lib/"
done
ln -s ../x86_64-linux-gnu/libopenal.so.1 "$lib/libopenal.so"
find "$lib" -name '*.so*' -type f -exec strip --strip-unneeded {} +

printf '#!/bin/sh\nexec /usr/lib/varomil/varomil "$@"\n' > "$root/usr/bin/varomil"
cp packaging/linux/varomil.desktop "$root/usr/share/applications/$id.desktop"
for f in packaging/icons/varomil-*.png; do
    side=${f##*-}; side=${side%.png}
    mkdir -p "$root/usr/share/icons/hicolor/${side}x${side}/apps"
    cp "$f" "$root/usr/share/icons/hicolor/${side}x${side}/apps/varomil.png"
done

# Screenshots from the game itself: the menu, a question in the forest, automatic play in the city.
# The game is run from the package's folder with LD_DEBUG, which also tells which libraries it opens.
snap() {
    name=$1; shift
    LD_DEBUG=files LD_DEBUG_OUTPUT="$work/libs-$name" \
        xvfb-run -a -s '-screen 0 1280x720x24' "$lib/varomil" --seed 7 "$@" --screenshot "$shots/$name.png" >/dev/null 2>"$work/$name.err" \
        || { cat "$work/$name.err" >&2; echo "package-deb: the $name screenshot failed" >&2; exit 1; }
}
snap menu --frames 60
snap question --demo forest --grade 1 --answers right --frames 180
snap city --demo city --grade 2 --answers right --frames 600

# Dependencies: dpkg-shlibdeps for what the program and SDL link against, and the package of every
# library they open while running (packaging/debian/runtime-libraries).
mkdir -p "$work/src/debian"
printf 'Source: varomil\n\nPackage: varomil\nArchitecture: amd64\n' > "$work/src/debian/control"
absolute=$(cd "$lib" && pwd)
elves=$(find "$absolute" -type f \( -name varomil -o -name '*.so*' \) | sed 's/^/-e/')
linked=$(cd "$work/src" && dpkg-shlibdeps -O $elves 2>/dev/null | sed -n 's/^shlibs:Depends=//p')
[ -n "$linked" ] || { echo "package-deb: dpkg-shlibdeps found nothing" >&2; exit 1; }
if ldd "$lib/varomil" "$lib"/*.so* 2>/dev/null | grep -q 'not found'; then
    echo "package-deb: a linked library is missing:" >&2; ldd "$lib/varomil" "$lib"/*.so* | grep 'not found' >&2; exit 1
fi
opened=$(cat "$work"/libs-* | sed -n "s|.*file=\([^ /]*\) \[0\];  dynamically loaded by $absolute/.*|\1|p" | sort -u)
runtime=$(sed -e 's/#.*//' -e '/^[[:space:]]*$/d' packaging/debian/runtime-libraries)
for name in $opened; do
    path=$(ldconfig -p | awk -v n="$name" '$1 == n && /x86-64/ { print $NF; exit }')
    [ -n "$path" ] || continue # probed for and not found: nothing the game needs
    owner=$(dpkg -S "$(readlink -f "$path")" 2>/dev/null | sed 's/:.*//' | head -1)
    [ "$owner" = libc6 ] && continue
    echo "$runtime" | awk -v n="$name" '$1 == n { found = 1 } END { exit !found }' \
        || { echo "package-deb: the game opens $name ($owner) at run time; add it to packaging/debian/runtime-libraries" >&2; exit 1; }
done
depends="$linked, $(echo "$runtime" | awk '{ print $2 }' | sort -u | paste -sd, - | sed 's/,/, /g')"

# The metadata: version, release date (the last commit's, so a rebuild gives the same file),
# release notes and the screenshots' address.
date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)
notes=$(sed -e 's/&/\&amp;/g' -e 's/</\&lt;/g' -e 's/>/\&gt;/g' -e '/^[[:space:]]*$/d' -e 's|.*|          <li>&</li>|' packaging/release-notes.txt)
awk -v version="$version" -v date="$date" -v url="$url" -v notes="$notes" '
    /@NOTES@/ { print "        <ul>"; print notes; print "        </ul>"; next }
    { gsub(/@VERSION@/, version); gsub(/@DATE@/, date); gsub(/@SCREENSHOTS@/, url); print }
' packaging/linux/$id.metainfo.xml > "$root/usr/share/metainfo/$id.metainfo.xml"

cp packaging/debian/copyright "$root/usr/share/doc/varomil/copyright"
mkdir -p "$root/usr/share/lintian/overrides"
cp packaging/debian/lintian-overrides "$root/usr/share/lintian/overrides/varomil"
{
    echo "varomil ($version) unstable; urgency=medium"
    echo
    sed -e '/^[[:space:]]*$/d' -e 's/^/  * /' packaging/release-notes.txt | fold -s -w 78 | sed -e 's/ *$//' -e 's/^\([^ ]\)/    \1/'
    echo
    echo " -- The Varomil developers <varomil@varomil.org>  $(LC_ALL=C date -u -d "$date" '+%a, %d %b %Y %H:%M:%S +0000')"
} | gzip -9n > "$root/usr/share/doc/varomil/changelog.gz"
sed "s/@VERSION@/$version/; s/@DATE@/$date/" packaging/debian/varomil.6 | gzip -9n > "$root/usr/share/man/man6/varomil.6.gz"

find "$root" -type d -exec chmod 0755 {} +
find "$root" -type f -exec chmod 0644 {} +
chmod 0755 "$root/usr/bin/varomil" "$lib/varomil"

(cd "$root" && find usr -type f -exec md5sum {} + | sort -k2) > "$root/DEBIAN/md5sums"
size=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
{
    echo "Package: varomil"
    echo "Version: $version"
    echo "Architecture: amd64"
    echo "Maintainer: The Varomil developers <varomil@varomil.org>"
    echo "Installed-Size: $size"
    echo "Depends: $depends"
    echo "Section: education"
    echo "Priority: optional"
    echo "Description: platform game for children, in Arabic, with math questions"
    sed -e 's/^$/./' -e 's/^/ /' packaging/debian/description
} > "$root/DEBIAN/control"
dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
echo "$deb"
echo "$shots/ (the screenshots to publish at $url)"

# The cheap checks: each prints what it finds; an error stops the build.
status=0
if command -v lintian >/dev/null 2>&1; then
    echo "lintian:"; lintian --fail-on error "$deb" || status=1
else echo "package-deb: lintian is not installed; the package is not checked with it"; fi
if command -v appstreamcli >/dev/null 2>&1; then
    echo "appstreamcli validate:"; appstreamcli validate --no-net "$root/usr/share/metainfo/$id.metainfo.xml" || status=1
else echo "package-deb: appstreamcli is not installed; the metadata is not checked"; fi
if command -v desktop-file-validate >/dev/null 2>&1; then
    echo "desktop-file-validate:"; desktop-file-validate "$root/usr/share/applications/$id.desktop" && echo "(no errors)" || status=1
else echo "package-deb: desktop-file-validate is not installed; the desktop entry is not checked"; fi
exit $status
