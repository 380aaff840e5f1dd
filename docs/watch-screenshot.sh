#!/usr/bin/env bash
# Makes the README's picture of the watch screen: a run of three rounds played by a script headless, then
# watched in the game's own 540 x 960 window from the text it is copied as; and the same of a daily run
# (watch-daily.png), planned for the day's ranges by plan-run.py. Run from anywhere:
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

# The daily run needs an account, which the first entry makes, and the day's seed, which the backend draws
# the first time the day is asked for: a short visit to the Daily button draws it before the plan's trials.
data=$(mktemp -d)
folders=(--data-dir "$data/data" --platform-dir "$data/platform" --backend-dir "$data/backend")
dotnet build src/Desktop -v q > /dev/null
dotnet run --no-build --project src/Desktop -- --headless --frames 1500 --fixed-dt 0.0166667 \
    --input 'click:ChangeNameButton@10 type:"Ann"@11 key:Enter@12 click:StartButton@9999' "${folders[@]}" > /dev/null
dotnet run --no-build --project src/Desktop -- --headless --skip-splash --frames 60 --input "click:DailyButton@0.2" "${folders[@]}" > /dev/null
plan=$(python3 docs/plan-run.py 4 2 pn --daily "${folders[@]}")
# The planned rounds won, then one barely launched and lost.
read -r script next watched < <(python3 -c "import json,sys; p=json.loads(sys.argv[1]); n=p['next']
print(p['script'].replace(' ', '~') + '~press@%.3f~release@%.3f' % (n, n + 0.95), int((n + 4) / 0.1),
      round((p['rounds'][1]['release'] - 1.0 + 1.2) / 0.0166667))" "$plan")
dotnet run --no-build --project src/Desktop -- --headless --skip-splash --fixed-dt 0.1 --frames "$next" \
    --input "${script//\~/ }" "${folders[@]}" > /dev/null
run=$(python3 -c "import json,sys; r=json.load(open(sys.argv[1]))['recent'][0]; print(r['record'], r['owner'], r['score'])" "$data/data/runs.json")
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --no-build --project src/Desktop -- \
    --watch "$run" --frames "$watched" --fixed-dt 0.0166667 \
    --window 540x960 --window-shot "$shot" "${folders[@]}"
cp "$shot" docs/shots/watch-daily.png
rm -rf "$data"
echo "docs/shots/watch.png and watch-daily.png updated"
