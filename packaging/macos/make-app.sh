#!/usr/bin/env bash
# Wraps a published macOS build into Frosting.app: the program and its files in Contents/MacOS, the icon in
# Contents/Resources, and Info.plist with the build's version.
#   packaging/macos/make-app.sh [PUBLISHED-FOLDER] [OUT-FOLDER]   (defaults: publish/osx-arm64, publish)
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
src=${1:-$here/../../publish/osx-arm64}
out=${2:-$here/../../publish}
if [ ! -f "$src/Frosting" ]; then
  echo "make-app.sh: no published macOS build in $src (run: dotnet publish src/Frosting.Desktop -c Release -r osx-arm64 -o publish/osx-arm64)" >&2
  exit 2
fi
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$here/../../Directory.Build.props" | head -1)
app=$out/Frosting.app
rm -rf "$app"
mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
cp -r "$src/." "$app/Contents/MacOS/"
chmod +x "$app/Contents/MacOS/Frosting"
cp "$here/frosting.icns" "$app/Contents/Resources/frosting.icns"
sed "s/@VERSION@/${version:-1.0.0}/g" "$here/Info.plist" > "$app/Contents/Info.plist"
echo "made $app"
