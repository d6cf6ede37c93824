#!/usr/bin/env bash
# Checks what build/package.sh made in artifacts/, on this machine: the checksums; the .deb installed
# with dpkg (root only), run from PATH headless and in a window under Xvfb, then removed; the Windows
# build under Wine (the same autoplay summaries as the Linux build for 3 and 100 stages, nothing compiled
# from code made at run time, a window program, quick clicks 3 of 3, and a title screenshot); the macOS
# bundles' Info.plist and layout. Needs xvfb-run, wine64, unzip, xmllint, wrestool, desktop-file-validate,
# appstreamcli and ImageMagick's identify (.ci/run installs them).
set -euo pipefail
cd "$(dirname "$0")/.."
out=$PWD/artifacts
id=org.huewheel.Huewheel
version=$(dotnet msbuild src/Huewheel.Desktop -getProperty:Version)
tmp=$(mktemp -d)
installed=
cleanup() {
  [ -n "$installed" ] && dpkg -r huewheel >/dev/null 2>&1 || true
  [ -n "${wineserver:-}" ] && WINEPREFIX=$tmp/wine "$wineserver" -k >/dev/null 2>&1 || true
  rm -rf "$tmp"
}
trap cleanup EXIT
fail() { echo "check-packages: FAILED: $*" >&2; exit 1; }
ok() { echo "check-packages: ok: $*"; }
summary() { grep '^autoplay: cleared' "$1" | tail -1 | sed 's/, wall time.*//' | tr -d '\r'; }
# A screenshot that drew a picture, not a blank window: many colours.
drawn() {
  [ -s "$1" ] || fail "no screenshot $1"
  local colours
  colours=$(identify -format %k "$1")
  [ "$colours" -gt 200 ] || fail "$1 has only $colours colours"
}

(cd "$out" && sha256sum --quiet -c SHA256SUMS) || fail "SHA256SUMS"
ok "SHA256SUMS"

# ---- the .deb ----
deb=$out/huewheel_${version}_amd64.deb
[ -f "$deb" ] || fail "no $deb"
dpkg-deb -x "$deb" "$tmp/deb"
desktop-file-validate "$tmp/deb/usr/share/applications/$id.desktop" || fail "desktop entry"
appstreamcli validate --no-net "$tmp/deb/usr/share/metainfo/$id.metainfo.xml" >/dev/null || fail "metainfo"
grep -q "<release version=\"$version\"" "$tmp/deb/usr/share/metainfo/$id.metainfo.xml" || fail "metainfo release is not $version"
for size in 16 22 24 32 48 64 128 256 512; do
  icon=$tmp/deb/usr/share/icons/hicolor/${size}x${size}/apps/$id.png
  [ "$(identify -format %wx%h "$icon")" = "${size}x${size}" ] || fail "icon $icon is not ${size}x${size}"
done
ok "deb metadata and icons"

if [ "$(id -u)" != 0 ]; then
  fail "installing the .deb needs root"
fi
dpkg -s huewheel >/dev/null 2>&1 && fail "huewheel is installed already; remove it first (dpkg -r huewheel)"
installed=1
dpkg -i "$deb" >/dev/null || fail "dpkg -i"
[ "$(command -v huewheel)" = /usr/bin/huewheel ] || fail "huewheel is not on PATH"
[ "$(huewheel --version)" = "Huewheel $version" ] || fail "huewheel --version"
# A user of its own: the data folder is made in that user's home.
export HOME=$tmp/home
mkdir -p "$HOME"
huewheel --headless --autoplay 3 --scene play --seed 1 > "$tmp/linux.txt" || fail "headless autoplay from PATH"
linux=$(summary "$tmp/linux.txt")
[ -n "$linux" ] || fail "no autoplay summary"
# A long run for the Windows build to match, stage for stage.
huewheel --headless --autoplay 100 --scene play --seed 1 --data-dir "$tmp/linux100" > "$tmp/linux100.txt" 2>/dev/null || fail "100-stage autoplay from PATH"
linux100=$(summary "$tmp/linux100.txt")
[ -n "$linux100" ] || fail "no 100-stage autoplay summary"
[ -f "$HOME/.local/share/huewheel/prefs.json" ] || fail "no data in ~/.local/share/huewheel"
xvfb-run -a -s "-screen 0 1280x1024x24" huewheel --screenshot "$tmp/deb-title.png" --frames 240 >/dev/null 2>&1 || fail "window under Xvfb"
drawn "$tmp/deb-title.png"
grep -q "font: /usr/lib/huewheel/fonts/DejaVuSans-Bold.ttf" "$HOME/.local/share/huewheel/huewheel.log" || fail "the installed game did not load its own font"
cp "$tmp/deb-title.png" "$out/check-deb-title.png"
dpkg -r huewheel >/dev/null || fail "dpkg -r"
installed=
[ ! -e /usr/bin/huewheel ] && [ ! -e /usr/lib/huewheel ] && [ ! -e /usr/share/applications/$id.desktop ] \
  || fail "files left after dpkg -r"
ok "deb installed, ran (\"$linux\"), drew its window, removed cleanly"

# ---- Windows under Wine ----
zip=$out/huewheel-$version-win-x64.zip
unzip -q "$zip" -d "$tmp/win"
exe=$tmp/win/Huewheel/Huewheel.exe
wrestool -l --type=14 "$exe" | grep -q . || fail "Huewheel.exe has no icon resource"
# A window program: Windows opens no console beside it.
file -b "$exe" | grep -q '(GUI)' || fail "Huewheel.exe is not a window program: $(file -b "$exe")"
ok "Huewheel.exe: a window program (GUI subsystem) with the game's icon"
export WINEPREFIX=$tmp/wine WINEDEBUG=-all
wine64=/usr/lib/wine/wine64
[ -x "$wine64" ] || wine64=$(command -v wine64 || command -v wine)
wineserver=/usr/lib/wine/wineserver64
[ -x "$wineserver" ] || wineserver=$(command -v wineserver)
(cd "$tmp/win/Huewheel" && "$wine64" Huewheel.exe --headless --autoplay 3 --scene play --seed 1 --data-dir 'C:\hw' < /dev/null > "$tmp/wine.txt" 2>"$tmp/wine.err") \
  || { cat "$tmp/wine.err" >&2; fail "Huewheel.exe under Wine"; }
# The headless run's Wine server (and its desktop without a display) ends before the window run.
"$wineserver" -w
windows=$(summary "$tmp/wine.txt")
[ "$windows" = "$linux" ] || fail "Wine gave \"$windows\", Linux \"$linux\""
(cd "$tmp/win/Huewheel" && xvfb-run -a -s "-screen 0 1280x1024x24" "$wine64" Huewheel.exe --screenshot 'C:\title.png' --frames 240 --data-dir 'C:\hw' > "$tmp/wine-window.txt" 2>&1) \
  || { tail -20 "$tmp/wine-window.txt" >&2; fail "Huewheel.exe window under Wine"; }
"$wineserver" -w
drawn "$WINEPREFIX/drive_c/title.png"
cp "$WINEPREFIX/drive_c/title.png" "$out/check-wine-title.png"
ok "Windows build under Wine: same summary, drew the title"

# A long session, with the JIT's list of what it compiled: nothing may be code made at run time
# (dynamic methods crashed Wine's runtime once finalised), apart from the runtime's own native-call stubs.
start=$(date +%s)
(cd "$tmp/win/Huewheel" && DOTNET_JitStdOutFile='C:\jit.txt' DOTNET_JitDisasmSummary=1 "$wine64" Huewheel.exe --headless --autoplay 100 --scene play --seed 1 --data-dir 'C:\hw100' < /dev/null > "$tmp/wine100.txt" 2>"$tmp/wine100.err") \
  || { tail -20 "$tmp/wine100.err" >&2; fail "100-stage autoplay under Wine"; }
"$wineserver" -w
windows100=$(summary "$tmp/wine100.txt")
[ "$windows100" = "$linux100" ] || fail "100 stages: Wine gave \"$windows100\", Linux \"$linux100\""
jit=$WINEPREFIX/drive_c/jit.txt
[ -s "$jit" ] || fail "the runtime wrote no list of compiled methods"
if grep -a '(dynamicClass)' "$jit" | grep -av 'IL_STUB' > "$tmp/dynamic.txt"; then
  head -5 "$tmp/dynamic.txt" >&2
  fail "the Windows build made code at run time"
fi
ok "Windows build under Wine: 100 stages as on Linux (\"$windows100\"), no code made at run time, $(( $(date +%s) - start )) s"

# Quick clicks: press and release sent together, as a touchpad's tap does, reach the test scene's button.
start=$(date +%s)
clicked=0
for n in 1 2 3; do
  (cd "$tmp/win/Huewheel" && xvfb-run -a -s "-screen 0 1280x1024x24" sh -c '
    "$0" Huewheel.exe --test-scene --frames 1200 --data-dir "C:\\click$1" > "$2" 2>&1 & pid=$!
    wid=$(xdotool search --sync --name "^Huewheel$" | head -n 1)
    sleep 3
    xdotool mousemove --window "$wid" 270 880 sleep 0.3 click 1
    wait $pid' "$wine64" "$n" "$tmp/click$n.txt") || true
  "$wineserver" -w
  grep -q 'test-scene: button clicked' "$tmp/click$n.txt" && clicked=$((clicked + 1))
done
[ "$clicked" = 3 ] || fail "quick clicks under Wine: $clicked of 3 reached the button"
ok "Windows build under Wine: quick clicks 3 of 3, $(( $(date +%s) - start )) s"

# ---- macOS bundles ----
for arch in arm64 x64; do
  zip=$out/huewheel-$version-macos-$arch.zip
  dir=$tmp/mac-$arch
  unzip -q "$zip" -d "$dir"
  app=$dir/Huewheel.app/Contents
  plist=$app/Info.plist
  xmllint --noout "$plist" || fail "$arch Info.plist is not well-formed"
  key() { xmllint --xpath "string(/plist/dict/key[.='$1']/following-sibling::*[1])" "$plist"; }
  [ "$(key CFBundlePackageType)" = APPL ] || fail "$arch CFBundlePackageType"
  [ "$(key CFBundleIdentifier)" = "$id" ] || fail "$arch CFBundleIdentifier"
  [ "$(key CFBundleShortVersionString)" = "$version" ] || fail "$arch CFBundleShortVersionString"
  [ "$(key CFBundleVersion)" = "$version" ] || fail "$arch CFBundleVersion"
  exe=$app/MacOS/$(key CFBundleExecutable)
  [ -f "$exe" ] && [ -x "$exe" ] || fail "$arch bundle executable $exe missing or not executable"
  case "$arch" in arm64) want=arm64 ;; x64) want=x86_64 ;; esac
  file "$exe" | grep -q "Mach-O 64-bit.*$want" || fail "$arch executable is $(file -b "$exe")"
  icns=$app/Resources/$(key CFBundleIconFile)
  [ "$(head -c 4 "$icns")" = icns ] || fail "$arch icon $icns"
  for f in libraylib.dylib libe_sqlite3.dylib libcoreclr.dylib Huewheel.dll fonts/DejaVuSans-Bold.ttf \
           THIRD-PARTY-NOTICES.txt DOTNET-THIRD-PARTY-NOTICES.txt LICENSE.txt; do
    [ -f "$app/MacOS/$f" ] || fail "$arch bundle lacks Contents/MacOS/$f"
  done
  [ "$(cat "$app/PkgInfo")" = 'APPL????' ] || fail "$arch PkgInfo"
  ok "macOS $arch bundle: plist and layout"
done

# ---- every archive carries the notices, the licence and the font ----
tar tzf "$out/huewheel-$version-linux-x64.tar.gz" > "$tmp/tar.txt"
unzip -Z1 "$out/huewheel-$version-win-x64.zip" > "$tmp/win.txt"
for f in THIRD-PARTY-NOTICES.txt DOTNET-THIRD-PARTY-NOTICES.txt LICENSE.txt fonts/DejaVuSans-Bold.ttf fonts/LICENSE.txt; do
  grep -qx "huewheel-$version-linux-x64/$f" "$tmp/tar.txt" || fail "the .tar.gz lacks $f"
  grep -qx "Huewheel/$f" "$tmp/win.txt" || fail "the Windows .zip lacks $f"
done
ok "notices, licence and font in every archive"
