#!/usr/bin/env bash
# Runs the headless unit tests on the Windows build of the .NET runtime under Wine: tests/Huewheel.TestRunner
# published self-contained for win-x64. By default the engine's and the game's tests (all of them, about
# 4 min under Wine); arguments go to the runner (texts a test's name must hold, "-TEXT" to leave tests out),
# e.g. build/wine-tests.sh Huewheel.Platform.Tests. for the engine's alone. Tests that need what Windows
# lacks skip with their reasons. Needs the .NET SDK and wine64 (.ci/run installs it). About 10 s to build
# on 8 cores plus the run.
set -euo pipefail
cd "$(dirname "$0")/.."
tmp=$(mktemp -d)
wineserver=/usr/lib/wine/wineserver64
[ -x "$wineserver" ] || wineserver=$(command -v wineserver)
cleanup() {
  WINEPREFIX=$tmp/wine "$wineserver" -k >/dev/null 2>&1 || true
  rm -rf "$tmp"
}
trap cleanup EXIT
wine64=/usr/lib/wine/wine64
[ -x "$wine64" ] || wine64=$(command -v wine64 || command -v wine)

start=$(date +%s)
dotnet publish tests/Huewheel.TestRunner -c Debug -r win-x64 --self-contained -o "$tmp/runner" -nologo -v:quiet
built=$(( $(date +%s) - start ))
export WINEPREFIX=$tmp/wine WINEDEBUG=-all
# Write-xor-execute off for this run only: the runner calls each test through an emitted invoker (see its
# project), and Wine's runtime ends the process when it frees such code from write-xor-execute pages. The
# game makes no code at run time and its own runs keep them on (build/check-packages.sh).
status=0
[ $# -gt 0 ] || set -- Huewheel.Platform.Tests. Huewheel.Game.Tests.
(cd "$tmp/runner" && DOTNET_EnableWriteXorExecute=0 "$wine64" Huewheel.TestRunner.exe "$@" < /dev/null > "$tmp/out.txt" 2> "$tmp/err.txt") || status=$?
"$wineserver" -w
grep -a -E '^(FAILED|ERROR)' -A6 "$tmp/out.txt" >&2 || true
grep -a -E '^Huewheel\.' "$tmp/out.txt"
skipped=$(grep -a -c '^skipped:' "$tmp/out.txt" || true)
if [ "$status" != 0 ]; then
  grep -a '^running:' "$tmp/err.txt" | tail -1 >&2 || true
  echo "wine-tests: FAILED (exit $status); built in $built s, ran $(( $(date +%s) - start - built )) s" >&2
  exit 1
fi
echo "wine-tests: ok: $* pass on the Windows runtime ($skipped skipped with their reasons); built in $built s, ran $(( $(date +%s) - start - built )) s"
