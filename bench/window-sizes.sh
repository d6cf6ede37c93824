#!/bin/bash
# The game's window at a size, in play with the built-in player, on this machine's GL under Xvfb:
#   bench/window-sizes.sh EXE small|full|tall FRAMES BUSY [game options...]
# small = the 540x960 window, full = fullscreen on a 1920x1080 screen (F11), tall = a 1080x1920 window.
# BUSY processes spin beside it. Prints the window's size, the process's cores (all threads, read from
# /proc over 20 s from 4 s after the resize) and the game's own --stats lines.
# Needs xvfb-run and xdotool.
set -u
exe=$1; mode=$2; frames=$3; busy=$4; shift 4
case $mode in
  full) screen=1920x1080x24; act='xdotool key --window "$wid" F11';;
  tall) screen=1200x2000x24; act='xdotool windowmove --sync "$wid" 0 0; xdotool windowsize --sync "$wid" 1080 1920';;
  small) screen=1920x1080x24; act='true';;
  *) echo "mode: small, full or tall" >&2; exit 2;;
esac
data=$(mktemp -d)
spinners=()
for ((i = 0; i < busy; i++)); do (while :; do :; done) & spinners+=($!); done
out=$(xvfb-run -a -s "-screen 0 $screen" bash -c '
"$0" --stats --scene play --autoplay 100 --seed 1 --frames '"$frames"' --data-dir '"$data"' "$@" > '"$data"'/out.txt 2>&1 &
pid=$!
wid=$(xdotool search --sync --name "^Huewheel$" | head -n 1)
'"$act"'
sleep 4
a=$(awk "{print \$14+\$15}" /proc/$pid/stat); ta=$(date +%s.%N)
sleep 20
b=$(awk "{print \$14+\$15}" /proc/$pid/stat); tb=$(date +%s.%N)
xwininfo -id "$wid" | grep -E "Width|Height" | tr -s " " | tr "\n" " "
echo "cores $(echo "($b - $a) / 100 / ($tb - $ta)" | bc -l | cut -c1-5)"
wait $pid
grep -E "^(frames|all threads):" '"$data"'/out.txt
' "$exe" "$@")
for p in "${spinners[@]}"; do kill "$p"; done
echo "$mode busy=$busy $out" | tr "\n" " "
echo
rm -rf "$data"
