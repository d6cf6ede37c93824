#!/usr/bin/env bash
# Makes every package of the game into artifacts/: the Linux x64 NativeAOT build (.tar.gz and .deb), the
# Windows x64 build (.zip), the macOS arm64 and x64 Huewheel.app bundles (.zip each) and SHA256SUMS.
# Needs the .NET SDK, gcc, dpkg-deb, tar and zip; desktop-file-validate and appstreamcli check the
# Linux metadata when they are installed (CI installs them).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
out=$root/artifacts
work=$out/work
id=org.huewheel.Huewheel
project=src/Huewheel.Desktop

for tool in dotnet gcc dpkg-deb tar zip sha256sum; do
  command -v "$tool" >/dev/null 2>&1 || { echo "package: $tool is needed and not installed" >&2; exit 1; }
done

version=$(dotnet msbuild "$project" -getProperty:Version)
case "$version" in
  [0-9]*.[0-9]*.[0-9]*) ;;
  *) echo "package: no version from $project (got \"$version\")" >&2; exit 1 ;;
esac
# The release date in the metadata: the last commit's, so a rebuild of the same tree makes the same files.
date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)
export SOURCE_DATE_EPOCH=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}
echo "package: Huewheel $version"

rm -rf "$out"
mkdir -p "$work"
# No debugging symbols in what players get.
common=(-c Release -p:DebugType=none -p:DebugSymbols=false -p:StripSymbols=true -nologo -v:quiet)

step() { echo "package: $*"; }

# No symbol files; plain modes whatever the NuGet cache's were: programs and libraries 755, the rest 644.
tidy() {
  find "$1" \( -name '*.pdb' -o -name '*.dbg' \) -delete
  find "$1" -type d -exec chmod 755 {} +
  find "$1" -type f -exec chmod 644 {} +
  find "$1" -type f \( -name Huewheel -o -name createdump -o -name '*.so' -o -name '*.dylib' \) -exec chmod 755 {} +
}

zipdir() { # zipdir FOLDER_PARENT NAME ZIPFILE: one top folder NAME in the zip, file modes kept
  (cd "$1" && find "$2" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} + && find "$2" | LC_ALL=C sort | zip -q -X -y -@ "$3")
}

# ---- Linux x64: NativeAOT ----
step "linux-x64 (NativeAOT)"
linux=$work/linux-x64
dotnet publish "$project" "${common[@]}" -r linux-x64 -o "$linux"
tidy "$linux"
got=$("$linux/Huewheel" --version)
[ "$got" = "Huewheel $version" ] || { echo "package: the build says \"$got\", the project $version" >&2; exit 1; }

step "icons"
icons=$work/icons
"$linux/Huewheel" --write-icons "$icons" >/dev/null

tarname=huewheel-$version-linux-x64
mkdir -p "$work/tar"
cp -a "$linux" "$work/tar/$tarname"
cp "$icons/huewheel-256.png" "$work/tar/$tarname/huewheel.png"
tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$SOURCE_DATE_EPOCH" \
  -C "$work/tar" -czf "$out/$tarname.tar.gz" "$tarname"

step "linux-x64 .deb"
deb=$work/deb
install -d "$deb/DEBIAN" "$deb/usr/bin" "$deb/usr/lib/huewheel" "$deb/usr/share/applications" \
  "$deb/usr/share/metainfo" "$deb/usr/share/doc/huewheel"
cp -a "$linux/." "$deb/usr/lib/huewheel/"
# The game finds its font and notices beside the real executable, not beside the link.
ln -s ../lib/huewheel/Huewheel "$deb/usr/bin/huewheel"
for size in 16 22 24 32 48 64 128 256 512; do
  install -D -m 644 "$icons/huewheel-$size.png" "$deb/usr/share/icons/hicolor/${size}x${size}/apps/$id.png"
done
install -m 644 build/linux/$id.desktop "$deb/usr/share/applications/$id.desktop"
sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$date/g" build/linux/$id.metainfo.xml.in > "$deb/usr/share/metainfo/$id.metainfo.xml"
{
  echo "Huewheel $version"
  echo
  cat LICENSE
  echo
  echo "The components the game carries and their licences: /usr/lib/huewheel/THIRD-PARTY-NOTICES.txt"
  echo "and /usr/lib/huewheel/DOTNET-THIRD-PARTY-NOTICES.txt."
} > "$deb/usr/share/doc/huewheel/copyright"
find "$deb" -type d -exec chmod 755 {} +
find "$deb/usr/share" -type f -exec chmod 644 {} +
find "$deb/usr/lib" -name '*.so' -exec chmod 644 {} +
size_kb=$(du -sk --exclude=DEBIAN "$deb" | cut -f1)
cat > "$deb/DEBIAN/control" <<CONTROL
Package: huewheel
Version: $version
Architecture: amd64
Maintainer: Huewheel developers <developers@huewheel.invalid>
Installed-Size: $size_kb
Depends: libc6 (>= 2.31), libgl1, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1
Recommends: libasound2 | libasound2t64
Section: games
Priority: optional
Description: colour-matching arcade game
 A wheel of coloured pieces turns in the middle of the screen; shoot each
 ball at the piece of its own colour. 100 stages, an item shop, gems and
 leaderboards. Every colour also carries its own symbol. The player's data
 stays in each user's ~/.local/share/huewheel.
CONTROL
if command -v desktop-file-validate >/dev/null 2>&1; then
  desktop-file-validate "$deb/usr/share/applications/$id.desktop"
fi
if command -v appstreamcli >/dev/null 2>&1; then
  appstreamcli validate --no-net "$deb/usr/share/metainfo/$id.metainfo.xml" >/dev/null
fi
dpkg-deb --root-owner-group -Zxz --build "$deb" "$out/huewheel_${version}_amd64.deb" >/dev/null

# ---- Windows x64 and macOS: self-contained, ReadyToRun (NativeAOT cannot cross-compile) ----
portable=("${common[@]}" --self-contained -p:PublishAot=false -p:PublishReadyToRun=true)

step "win-x64"
win=$work/win/Huewheel
dotnet publish "$project" "${portable[@]}" -r win-x64 -p:HuewheelIcon="$icons/huewheel.ico" -o "$win"
tidy "$win"
zipdir "$work/win" Huewheel "$out/huewheel-$version-win-x64.zip"

for arch in arm64 x64; do
  step "osx-$arch"
  pub=$work/osx-$arch/publish
  dotnet publish "$project" "${portable[@]}" -r osx-$arch -o "$pub"
  tidy "$pub"
  app=$work/osx-$arch/Huewheel.app
  install -d "$app/Contents/MacOS" "$app/Contents/Resources"
  cp -a "$pub/." "$app/Contents/MacOS/"
  cp "$icons/huewheel.icns" "$app/Contents/Resources/huewheel.icns"
  sed "s/@VERSION@/$version/g" build/macos/Info.plist.in > "$app/Contents/Info.plist"
  printf 'APPL????' > "$app/Contents/PkgInfo"
  chmod 755 "$app/Contents/MacOS/Huewheel"
  zipdir "$work/osx-$arch" Huewheel.app "$out/huewheel-$version-macos-$arch.zip"
done

rm -rf "$work"
(cd "$out" && sha256sum -- * > SHA256SUMS)
step "done:"
ls -l "$out"
