#!/bin/bash
# The data folder as a player's disk sees it: every built-in stage opened once (one run each, one data folder),
# then the custom mode with its voice bundles; prints the folder's size after each and each run's peak memory.
# usage: bench/disk-check.sh DATADIR   (build first: dotnet build -c Release src/Loopstage.App)
set -e
D=${1:?data folder}
APP=$(dirname "$0")/../src/Loopstage.App/bin/Release/net10.0/Loopstage
export XDG_DATA_HOME=$D/xdg XDG_MUSIC_DIR=$D/music
run() { /usr/bin/time -f "%M" -o "$D.time" "$APP" --headless --data-dir "$D/data" "$@" >/dev/null 2>&1 || true; }
mkdir -p "$D"
for n in 1 2 3 4 5 6 8 9 10 11 12 13 14 15 16 17 18 19 20 21 22 23 24; do
  run --scene $n --quit-after 8
  echo "scene $n: data folder $(du -sm "$D/data" | cut -f1) MB, peak $(( $(tail -1 "$D.time") / 1024 )) MB"
done
S=$D/custom.txt
printf 'wait-for ConsentAccept 600\ntap ConsentAccept\nwait-for MenuReady 600\ntap Mode_Custom\nwait-for CustomModeUI 5\nwait 1\ntap RandomButton\ntap StartButton\nwait-for Tray/ActiveButtons 3000\nwait-for VoicesReady 600\nwait 1\n' > "$S"
run --ads instant --script "$S"
echo "custom: data folder $(du -sm "$D/data" | cut -f1) MB, peak $(( $(tail -1 "$D.time") / 1024 )) MB"
rm -f "$D.time"
