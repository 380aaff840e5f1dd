#!/usr/bin/env bash
# Makes the README's picture of the watch screen: a run of three rounds played by a script headless, then
# watched in the game's own 540 x 960 window from the text it is copied as. Run from anywhere:
# bash docs/watch-screenshot.sh
set -euo pipefail
cd "$(dirname "$0")/.."
data=$(mktemp -d)
shot=$(mktemp -d)/shot.png
# A device without an account whose player is called Ann: its runs draw their ranges from the seed alone.
echo '{"name":{"type":"Text","value":"Ann"}}' > "$data/preferences.json"
dotnet run --project src/Desktop -- --headless --skip-splash --seed 4 --frames 2400 \
    --input "press@0.5 release@3.5 press@13 release@16 press@26 release@27" \
    --data-dir "$data" --backend-dir "$data/backend" > /dev/null
run=$(python3 -c "import json,sys; r=json.load(open(sys.argv[1]))['recent'][0]; print(r['record'], r['owner'], r['score'])" "$data/runs.json")
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project src/Desktop -- \
    --watch "$run" --frames 1020 --fixed-dt 0.0166667 \
    --window 540x960 --window-shot "$shot" --data-dir "$data" --backend-dir "$data/backend"
cp "$shot" docs/shots/watch.png
rm -rf "$data"
echo "docs/shots/watch.png updated"
