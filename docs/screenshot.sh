#!/usr/bin/env bash
# Makes the README's picture of the game: a scripted round in flight, as the game's own 540 x 960 window
# shows it. Run from anywhere: bash docs/screenshot.sh
set -euo pipefail
cd "$(dirname "$0")/.."
data=$(mktemp -d)
shot=$(mktemp -d)/shot.png
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project src/Desktop -- \
    --frames 200 --fixed-dt 0.0166667 --skip-splash --seed 1 --input "press@0.5 release@2.2" \
    --window 540x960 --window-shot "$shot" --data-dir "$data" --backend-dir "$data/backend"
cp "$shot" docs/screenshot.png
rm -rf "$data"
echo "docs/screenshot.png updated"
