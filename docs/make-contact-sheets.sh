#!/usr/bin/env bash
# Contact sheets of every style's stage (needs xvfb-run and ffmpeg):
#   docs/styles-default.png  screenshots of the 23 built-in stages with seven singers placed, in the window
#   docs/styles-composed.png every style's stage composed from its pictures, default look (all 24)
#   docs/styles-dark.png     the same in the dark look: dark twins, black strips, horror figures
set -euo pipefail
cd "$(dirname "$0")/.."
out=docs
work=$(mktemp -d)
dotnet build src/Loopstage.App -c Release -v q >/dev/null
app=$(ls -d src/Loopstage.App/bin/Release/*/ | head -1)Loopstage
dotnet run -c Release --project bench/Loopstage.Bench -- sheets "$out"

# Scenes with six slots; the others have seven or more.
six=" 3 8 20 "
shoot() {
  local n=$1 s="$work/s$1.txt" cast=(1 6 11 16 3 13 18)
  echo "wait 0.5" > "$s"
  local slots=7; [[ "$six" == *" $n "* ]] && slots=6
  for ((k = 0; k < slots; k++)); do echo "drag Tray/${cast[$k]} \"Slots/Slot $((k + 1))\"" >> "$s"; done
  printf 'wait 1.5\nscreenshot %s/shot%02d.png\nquit\n' "$work" "$n" >> "$s"
  xvfb-run -a -s "-screen 0 1280x1024x24" "$app" --scene "$n" --script "$s" --data-dir "$(mktemp -d)" >/dev/null 2>&1
}
scenes=(1 2 3 4 5 6 8 9 10 11 12 13 14 15 16 17 18 19 20 21 22 23 24)
for n in "${scenes[@]}"; do shoot "$n" & if (( $(jobs -r | wc -l) >= 4 )); then wait -n; fi; done
wait
# Six to a row at 270x480; the 24th tile is the pack style WYRMEL_KIND, composed (no built-in scene).
inputs=(); for n in "${scenes[@]}"; do inputs+=(-i "$(printf '%s/shot%02d.png' "$work" "$n")"); done
ffmpeg -loglevel error -y -i "$out/styles-composed.png" -vf "crop=270:480:1350:1440" "$work/last.png"
inputs+=(-i "$work/last.png")
filter=""; for i in $(seq 0 23); do filter+="[$i]scale=270:480[t$i];"; done
for r in 0 1 2 3; do for c in 0 1 2 3 4 5; do filter+="[t$((r * 6 + c))]"; done; filter+="hstack=6[r$r];"; done
filter+="[r0][r1][r2][r3]vstack=4"
ffmpeg -loglevel error -y "${inputs[@]}" -filter_complex "$filter" "$out/styles-default.png"
echo "written: $out/styles-default.png $out/styles-composed.png $out/styles-dark.png"
