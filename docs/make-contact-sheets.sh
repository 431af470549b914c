#!/usr/bin/env bash
# Contact sheets of every style's stage (needs xvfb-run and ffmpeg):
#   docs/styles-default.png       screenshots of the 23 built-in stages with seven singers placed, in the window
#   docs/styles-dark.png          the same stages a while after the dark trigger went on (singer 20, TAMBER's 21)
#   docs/styles-composed.png      every style's stage composed from its pictures, default look (all 24)
#   docs/styles-composed-dark.png the same in the dark look: dark twins, black strips, horror figures
#   docs/modes-composed.jpg       every one of the 73 modes' stages composed from its pictures, in scene order, titled
#                                 (the pack modes from the records their archives carry; the custom mode's own stage)
set -euo pipefail
cd "$(dirname "$0")/.."
out=docs
work=$(mktemp -d)
dotnet build src/Loopstage.App -c Release -v q >/dev/null
app=$(ls -d src/Loopstage.App/bin/Release/*/ | head -1)Loopstage
dotnet run -c Release --project bench/Loopstage.Bench -- sheets "$out"

# Scenes with six slots; the others have seven or more. Scenes that open with a content warning.
six=" 3 8 20 "
warned=" 3 18 19 "
shoot() {
  local n=$1 s="$work/s$1.txt" cast=(1 6 11 16 3 13 18)
  echo "wait 0.5" > "$s"
  [[ "$warned" == *" $n "* ]] && printf 'wait-for ContinueButton\ntap ContinueButton\nwait 0.5\n' >> "$s"
  local slots=7; [[ "$six" == *" $n "* ]] && slots=6
  for ((k = 0; k < slots; k++)); do echo "drag Tray/${cast[$k]} \"Slots/Slot $((k + 1))\"" >> "$s"; done
  printf 'wait 1.5\nscreenshot %s/shot%02d.png\n' "$work" "$n" >> "$s"
  # The dark trigger takes the last slot; the cut comes up to a bar and a few seconds later and clears the
  # stage, so the singers go on again from the dark tray (beside the dark character where the style has one)
# once the cover has faded.
  local trigger=20; [[ $n == 2 ]] && trigger=21
  if [[ " 12 13 20 " == *" $n "* ]]; then
    # The recolour styles turn dark from their moon button.
    printf 'tap DarkButton\nwait 1\nscreenshot %s/trig%02d.png\nwait 2\nscreenshot %s/dark%02d.png\nquit\n' "$work" "$n" "$work" "$n" >> "$s"
    xvfb-run -a -s "-screen 0 1280x1024x24" "$app" --scene "$n" --script "$s" --data-dir "$(mktemp -d)" >"$work/log$1.txt" 2>&1 || true
    return
  fi
  printf 'drag Tray/%s "Slots/Slot %s"\nwait 1\nscreenshot %s/trig%02d.png\nwait-for DarkTray 30\nwait 4.5\n' "$trigger" "$slots" "$work" "$n" >> "$s"
  for ((k = 0; k < slots - 1; k++)); do echo "drag DarkTray/${cast[$k]} \"Slots/Slot $((k + 1))\"" >> "$s"; done
  printf 'wait 2\nscreenshot %s/dark%02d.png\nquit\n' "$work" "$n" >> "$s"
  xvfb-run -a -s "-screen 0 1280x1024x24" "$app" --scene "$n" --script "$s" --data-dir "$(mktemp -d)" >"$work/log$1.txt" 2>&1 || true
}
scenes=(1 2 3 4 5 6 8 9 10 11 12 13 14 15 16 17 18 19 20 21 22 23 24)
for n in "${scenes[@]}"; do shoot "$n" & if (( $(jobs -r | wc -l) >= 4 )); then wait -n; fi; done
wait
# Six to a row at 270x480; the 24th tile is the pack style WYRMEL_KIND, composed (no built-in scene).
sheet() {
  local prefix=$1 composed=$2 result=$3 inputs=() filter=""
  # A style that does not turn dark shows its stage just after the trigger.
  for n in "${scenes[@]}"; do
    local f; f=$(printf '%s/%s%02d.png' "$work" "$prefix" "$n")
    [[ -f $f ]] || f=$(printf '%s/trig%02d.png' "$work" "$n")
    inputs+=(-i "$f")
  done
  # The composed picture has no text: its sign gets the style's name as the stage writes it.
  ffmpeg -loglevel error -y -i "$composed" -vf "crop=270:480:1350:1440,drawtext=fontfile=src/Loopstage.Raylib/Fonts/NotoSans-Bold.ttf:text='WYRMEL KIND':fontcolor=white:fontsize=17:x=(w-text_w)/2:y=30-text_h/2" "$work/last-$prefix.png"
  inputs+=(-i "$work/last-$prefix.png")
  for i in $(seq 0 23); do filter+="[$i]scale=270:480[t$i];"; done
  for r in 0 1 2 3; do for c in 0 1 2 3 4 5; do filter+="[t$((r * 6 + c))]"; done; filter+="hstack=6[r$r];"; done
  filter+="[r0][r1][r2][r3]vstack=4"
  ffmpeg -loglevel error -y "${inputs[@]}" -filter_complex "$filter" "$result"
}
sheet shot "$out/styles-composed.png" "$out/styles-default.png"
sheet dark "$out/styles-composed-dark.png" "$out/styles-dark.png"
# All 73 modes, ten to a row at 162x288, each tile titled as its stage's sign reads.
dotnet run -c Release --project bench/Loopstage.Bench -- modes-sheet "$work/modes"
cp docs/custom-stage.png "$work/modes/custom.png"
inputs=() filter="" i=0
while read -r index title; do
  f="$work/modes/tile-$index.png"; [[ $title == CUSTOM ]] && f="$work/modes/custom.png"
  inputs+=(-i "$f")
  fs=11; (( ${#title} > 14 )) && fs=8
  filter+="[$i]scale=162:288,drawtext=fontfile=src/Loopstage.Raylib/Fonts/NotoSans-Bold.ttf:text='$title':fontcolor=white:fontsize=$fs:x=(w-text_w)/2:y=16-text_h/2:box=1:boxcolor=black@0.35[t$i];"
  i=$((i + 1))
done < "$work/modes/titles.txt"
while (( i % 10 )); do inputs+=(-f lavfi -i "color=c=0x101018:s=162x288:d=1"); filter+="[$i]null[t$i];"; i=$((i + 1)); done
rows=$((i / 10))
for ((r = 0; r < rows; r++)); do for ((c = 0; c < 10; c++)); do filter+="[t$((r * 10 + c))]"; done; filter+="hstack=10[r$r];"; done
for ((r = 0; r < rows; r++)); do filter+="[r$r]"; done; filter+="vstack=$rows"
ffmpeg -loglevel error -y "${inputs[@]}" -filter_complex "$filter" -frames:v 1 -q:v 3 "$out/modes-composed.jpg"
echo "shots and logs in $work"
echo "written: $out/styles-default.png $out/styles-dark.png $out/styles-composed.png $out/styles-composed-dark.png $out/modes-composed.jpg"
