#!/bin/bash
# Peak memory where a player goes, in the real window (Release build, under a virtual X screen, --ads none):
# the menu on a fresh install and on a later start, a stage with 7 and with 9 singers, the custom band, the side
# games, the 23 built-in stages in a row with 7 singers each (6 where a stage has six places) and then the custom
# band, 30 s each, and a session of SECONDS (default 600) going round
# all of these. Each run has its own data folder; the menu and stage runs reuse one that a first start filled.
# Prints each run's peak working set (VmHWM) and, for the session, its working set minute by minute.
# usage: bench/memory-session.sh WORKDIR [SECONDS] [SCENARIO ...]
#        (build first: dotnet build -c Release src/Loopstage.App; needs xvfb-run)
#        scenarios: menu-fresh menu stage7 stage9 custom side stages24 session (default: all)
set -e
W=${1:?work folder}; shift
SOAK=600
[[ ${1:-} =~ ^[0-9]+$ ]] && { SOAK=$1; shift; }
ALL="menu-fresh menu stage7 stage9 custom side stages24 session"
LIST=${*:-$ALL}
APP=${APP:-$(cd "$(dirname "$0")/.." && pwd)/src/Loopstage.App/bin/Release/net10.0/Loopstage}
mkdir -p "$W"
W=$(cd "$W" && pwd)
export XDG_DATA_HOME=$W/xdg XDG_MUSIC_DIR=$W/music

# Runs the game on SCRIPT with data folder DATA, sampling its working set every half second; prints the peak.
run() {
  local name=$1 data=$2 script=$3; shift 3
  mkdir -p "$data"
  xvfb-run -a -s "-screen 0 1280x1024x24" "$APP" --data-dir "$data" --ads none --remote-config "$W/config.json" --script "$script" "$@" >"$W/$name.out" 2>&1 &
  local xpid=$! pid="" hwm=0 t0=$SECONDS
  while [ -z "$pid" ] && kill -0 $xpid 2>/dev/null; do pid=$(pgrep -n -f -- "^$APP --data-dir $data " || true); sleep 0.1; done
  : >"$W/$name.rss"
  while [ -n "$pid" ] && kill -0 "$pid" 2>/dev/null; do
    local h r
    h=$(awk '/^VmHWM:/{print $2}' /proc/$pid/status 2>/dev/null || true)
    r=$(awk '/^VmRSS:/{print $2}' /proc/$pid/status 2>/dev/null || true)
    [ -n "$h" ] && [ "$h" -gt "$hwm" ] && hwm=$h
    [ -n "$r" ] && echo "$((SECONDS - t0)) $r" >>"$W/$name.rss"
    sleep 0.5
  done
  local rc=0; wait $xpid || rc=$?
  printf '%-11s peak %4d MB%s\n' "$name" $((hwm / 1024)) "$([ $rc = 0 ] || echo "  (exit $rc: see $W/$name.out)")"
}

S=$W/scripts; mkdir -p "$S"
MODES="Korvel Tamber Dovrin Selkan Wyrmel Volnik Hoskel Quarvel Brellix Oskett Trovald Lumbrix LumbrixTriple Kassit Nivva Grello Paltris JorrikRealm FelbryCut OspraPlane Tivro SelkanDrift BumbloHuff"
# Every mode open, as after its rewarded unlock, so a run goes where it is told.
python3 - "$(dirname "$0")/../src/Loopstage.DesktopServices/NativePlugin/default-remote-config.json" "$W/config.json" Custom $MODES <<'PY'
import json, sys
config = json.load(open(sys.argv[1]))
config.update({f"Mode_{m}_Unlocked": 1 for m in sys.argv[3:]})
json.dump(config, open(sys.argv[2], "w"))
PY
consent='wait-for ConsentAccept 600
tap ConsentAccept'
menu='wait-for MenuReady 600'
# A stage from the menu with N singers from the tray, played for T seconds, then back to the menu.
stage() { # MODE N T
  echo "tap Mode_$1"
  [[ $1 =~ ^(Dovrin|Wyrmel|JorrikRealm)$ ]] && { echo "wait-for ContinueButton 120"; echo "tap ContinueButton"; }
  echo "wait-for Tray/1 120"; echo "wait 1"
  for i in $(seq 1 "$2"); do echo "drag Tray/$((i * 2 - 1)) \"Slot $i\""; done
  echo "wait $3"; back
}
back() { echo "key Escape"; echo "$menu"; echo "wait 1"; }
# The custom band: RANDOM, START, nine picks dragged from the tray onto the nine places.
custom() { # T
  printf 'tap Mode_Custom\nwait-for CustomModeUI 30\nwait 1\ntap RandomButton\ntap StartButton\nwait-for Tray/ActiveButtons 3000\nwait-for VoicesReady 600\n'
  # Its demonstration comes the first time only.
  [ -z "$SHOWN" ] && printf 'wait-for TutorialOverlay 10\ntap TutorialOverlay\nwait 1\n'
  SHOWN=1
  local i
  for i in 0 1 2 3 4 5 6 7 8; do
    local tx sx sy
    tx=$(awk -v k=$i 'BEGIN{printf "%d", 46 + 142.6 * k + 66}')
    if [ $i -lt 4 ]; then sx=$((167 + 200 * i + 73)); sy=1650; else sx=$((67 + 200 * (i - 4) + 73)); sy=1460; fi
    printf 'press %d 1068\n' "$tx"
    for f in 1 2 3 4 5; do printf 'move %d %d\nwait 0.02\n' $((tx + (sx - tx) * f / 5)) $((1068 + (sy - 1068) * f / 5)); done
    printf 'release %d %d\nwait 0.3\n' $sx $sy
  done
  printf 'wait %s\n' "$1"; back
}
side() { # T
  printf 'tap MergeButton\nwait 3\n'
  for i in $(seq 1 40); do printf 'click %d 1000\nwait %s\n' $((400 + i % 5 * 60)) "$(awk -v t="$1" 'BEGIN{print t / 40}')"; done
  back; printf 'tap ClickerButton\nwait-for Character 60\nwait 1\n'
  for i in $(seq 1 40); do printf 'tap Character\nwait %s\n' "$(awk -v t="$1" 'BEGIN{print t / 40}')"; done
  back
}

# The folder the later-start runs share: a first start that reached the menu and opened the first stage.
base() {
  [ -d "$W/later" ] && return
  { echo "$consent"; echo "$menu"; echo "wait 10"; echo "tap Mode_Korvel"; echo "wait-for Tray/1 120"; echo "wait 5"; echo quit; } >"$S/base.txt"
  run first-start "$W/later" "$S/base.txt" >/dev/null
  # As a player who has rated the game: the rating prompt would stop a script on its first way back to the menu.
  python3 -c 'import json, sys; p = sys.argv[1]; d = json.load(open(p)); d["rated"] = True; json.dump(d, open(p, "w"))' "$W/later/nimbrel-desktop.json"
}
# Each later run starts on a copy, so no run sees what another wrote.
later() { rm -rf "$W/d-$1"; cp -r "$W/later" "$W/d-$1"; echo "$W/d-$1"; }

for sc in $LIST; do
  SHOWN=""
  case $sc in
    menu-fresh) { echo "$consent"; echo "$menu"; echo "wait 10"; echo quit; } >"$S/$sc.txt"; rm -rf "$W/d-$sc"; run $sc "$W/d-$sc" "$S/$sc.txt" ;;
    menu) base; { echo "$menu"; echo "wait 10"; echo quit; } >"$S/$sc.txt"; run $sc "$(later $sc)" "$S/$sc.txt" ;;
    stage7) base; { echo "$menu"; stage Korvel 7 30; echo quit; } >"$S/$sc.txt"; run $sc "$(later $sc)" "$S/$sc.txt" ;;
    stage9) base; { echo "$menu"; stage LumbrixTriple 9 30; echo quit; } >"$S/$sc.txt"; run $sc "$(later $sc)" "$S/$sc.txt" ;;
    custom) base; { echo "$menu"; custom 30; echo quit; } >"$S/$sc.txt"; run $sc "$(later $sc)" "$S/$sc.txt" ;;
    side) base; { echo "$menu"; side 30; echo quit; } >"$S/$sc.txt"; run $sc "$(later $sc)" "$S/$sc.txt" ;;
    stages24) base; { echo "$menu"; for m in $MODES; do n=7; [[ $m =~ ^(Dovrin|Quarvel|FelbryCut)$ ]] && n=6; stage $m $n 30; done; custom 30; echo quit; } >"$S/$sc.txt"
      run $sc "$(later $sc)" "$S/$sc.txt" ;;
    session) base
      { echo "$menu"; for r in $(seq 1 40); do stage LumbrixTriple 9 40; custom 40; side 20; stage Korvel 7 40; stage Grello 8 40; done; } >"$S/$sc.txt"
      run $sc "$(later $sc)" "$S/$sc.txt" --quit-after "$SOAK"
      awk '{m = int($1 / 60); if (!(m in lo) || $2 < lo[m]) lo[m] = $2; if ($2 > hi[m]) hi[m] = $2} END {for (i = 0; i in hi; i++) printf "  minute %2d: working set %4d-%4d MB\n", i, lo[i] / 1024, hi[i] / 1024}' "$W/$sc.rss" ;;
    *) echo "unknown scenario $sc"; exit 2 ;;
  esac
done
