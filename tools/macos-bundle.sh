#!/bin/sh
# Makes the macOS application bundle OUT/Varomil.app from a published osx folder: the executable
# and its libraries in Contents/MacOS, the game's pictures, clips and font with the icon
# (packaging/macos/Varomil.icns) in Contents/Resources, and Contents/Info.plist.
# Usage: tools/macos-bundle.sh PUBLISHED OUT VERSION
set -eu
[ $# -eq 3 ] || { echo "usage: tools/macos-bundle.sh PUBLISHED OUT VERSION" >&2; exit 2; }
published=$1 out=$2 version=$3
here=$(cd "$(dirname "$0")/.." && pwd)
case $version in
    [0-9]*) ;;
    *) echo "macos-bundle: '$version' is not a version" >&2; exit 2 ;;
esac
case $version in *[!0-9A-Za-z.+~-]*) echo "macos-bundle: '$version' is not a version" >&2; exit 2 ;; esac
[ -f "$published/varomil" ] || { echo "macos-bundle: there is no $published/varomil" >&2; exit 1; }

app=$out/Varomil.app
rm -rf "$app"
mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
for f in "$published"/* "$published"/.[!.]*; do
    [ -e "$f" ] || continue
    case ${f##*/} in
        Resources) cp -R "$f/." "$app/Contents/Resources/" ;;
        *) cp -R "$f" "$app/Contents/MacOS/" ;;
    esac
done
chmod 0755 "$app/Contents/MacOS/varomil"
cp "$here/packaging/macos/Varomil.icns" "$app/Contents/Resources/Varomil.icns"
cat > "$app/Contents/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleDevelopmentRegion</key>
  <string>en</string>
  <key>CFBundleDisplayName</key>
  <string>Varomil</string>
  <key>CFBundleExecutable</key>
  <string>varomil</string>
  <key>CFBundleIconFile</key>
  <string>Varomil.icns</string>
  <key>CFBundleIdentifier</key>
  <string>org.varomil.Varomil</string>
  <key>CFBundleInfoDictionaryVersion</key>
  <string>6.0</string>
  <key>CFBundleName</key>
  <string>Varomil</string>
  <key>CFBundlePackageType</key>
  <string>APPL</string>
  <key>CFBundleShortVersionString</key>
  <string>$version</string>
  <key>CFBundleVersion</key>
  <string>$version</string>
  <key>LSApplicationCategoryType</key>
  <string>public.app-category.educational-games</string>
  <key>NSHighResolutionCapable</key>
  <true/>
</dict>
</plist>
EOF
echo "$app"
