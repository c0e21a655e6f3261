#!/usr/bin/env bash
# Makes the autoplay's screenshot set: the game plays itself in a 1280x720 window (under Xvfb with
# software GL when there is no display), from the disclaimer through the menu, the opening film,
# every area of the mall and the ending film back to the menu, and leaves one PNG per beat in
# FOLDER (default: autoplay-shots), numbered in play order.
#
# The game runs at the window's own pace, capped at 60 fps, as a player sees it (the pilot's run can
# differ a little from the headless one CI plays: text is measured and frames last what they last).
# Further arguments go to the game, after the script's own, e.g.
#   tools/autoplay-shots.sh shots --start-at atrium     the set from the atrium on
#   tools/autoplay-shots.sh shots --bench               with the frame-time report at the end
#   tools/autoplay-shots.sh shots --fixed-dt 0.0166667  every frame one 60th of a second of game time
# The run must end with exit 0 (the game done) or 2 (stopped cleanly at a way still shut); anything
# else fails the script. Standard output keeps the autoplay's lines (and the --bench report).
#
#   tools/autoplay-shots.sh [FOLDER] [GAME ARGUMENTS...]
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-autoplay-shots}"
if [ $# -gt 0 ]; then shift; fi

dotnet build "$root/src/FeedingHour.Desktop" -c Release -warnaserror -nologo -v quiet
dll="$root/src/FeedingHour.Desktop/bin/Release/net10.0/FeedingHour.Desktop.dll"

if [ -n "${DISPLAY:-}" ]; then
    run=(dotnet "$dll")
elif command -v xvfb-run > /dev/null; then
    export LIBGL_ALWAYS_SOFTWARE=1
    run=(xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll")
else
    echo "autoplay-shots: no display and no xvfb-run (.ci/setup-display installs it)" >&2
    exit 1
fi

data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
mkdir -p "$out"
status=0
"${run[@]}" --autoplay --dev --seed 16 --windowed --width 1280 --height 720 \
    --autoplay-shots "$out" --data-dir "$data" --log "$out/run.log" "$@" || status=$?
if [ "$status" -ne 0 ] && [ "$status" -ne 2 ]; then
    echo "autoplay-shots: the run failed (exit $status); the log is $out/run.log" >&2
    exit "$status"
fi

echo "autoplay-shots: $(find "$out" -maxdepth 1 -name '*.png' | wc -l) screenshots in $out (exit $status)"
