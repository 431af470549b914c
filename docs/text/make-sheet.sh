#!/bin/bash
# Screenshots of the menu with a notice (the connection popup) in every interface language, and one contact
# sheet of them all. Needs xvfb-run and ffmpeg. Usage: docs/text/make-sheet.sh [out-folder]
set -uo pipefail
cd "$(dirname "$0")/../.."
out=${1:-docs/text}
shots=$(mktemp -d)
dotnet build src/Loopstage.App -v q -nologo >/dev/null
langs=(en de fr es it pt nl pl ru tr ar hi th vi id ms ja ko zh-Hans)
i=0
for code in "${langs[@]}"; do
  data=$(mktemp -d)
  printf '{ "SelectedLanguage": { "t": "s", "v": "%s" } }\n' "$code" > "$data/prefs.json"
  cat > "$data/shot.txt" <<SCRIPT
wait 1
tap ConsentAccept
wait-for RetryPopup/Popup/Card 30
wait 0.6
screenshot $shots/$(printf %02d $i)-$code.png
quit
SCRIPT
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --no-build --project src/Loopstage.App -- \
    --script "$data/shot.txt" --data-dir "$data" --remote-config http://127.0.0.1:9/unreachable.json >/dev/null 2>&1
  i=$((i + 1))
done
# Five across, four down, each at 60 %; the empty twentieth cell stays dark.
ffmpeg -v error -y -pattern_type glob -i "$shots/*.png" -vf "scale=324:576,tile=5x4:padding=6:color=0x101018" -frames:v 1 -q:v 3 "$out/languages.jpg"
cp "$shots"/*.png /tmp/ 2>/dev/null || true
echo "$out/languages.jpg ($(ls "$shots" | wc -l) languages; shots in $shots)"
