#!/usr/bin/env bash
# Makes the autoplay's screenshot set: the game plays itself in a 1280x720 window (under Xvfb when
# there is no display) and leaves one PNG per beat. Until the set pieces that open the mall's shut
# ways are in, one run cannot reach every area, so the set is made in three legs, each in a folder
# of its own under FOLDER (default: autoplay-shots):
#   start/          from the disclaimer through the office and the corridor to the jammed shutter
#   food-court/     --start-at food-court: the feeding, the vent, the crawl, the fall, C2
#   east-corridor/  --start-at east-corridor: C3, the ambush, the toy store's egg, the run to the doors
# A leg ends with exit 0 (the game done) or 2 (stopped cleanly at a way still shut); anything else
# fails the script. Further arguments go to every leg, e.g. --fixed-dt 0.0166667.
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
    run=(xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll")
else
    echo "autoplay-shots: no display and no xvfb-run (.ci/setup-display installs it)" >&2
    exit 1
fi

leg() {
    local name="$1"
    shift
    local data
    data="$(mktemp -d)"
    mkdir -p "$out/$name"
    local status=0
    "${run[@]}" --autoplay --dev --seed 16 --windowed --width 1280 --height 720 --autoplay-shots "$out/$name" --data-dir "$data" "$@" || status=$?
    rm -rf "$data"
    if [ "$status" -ne 0 ] && [ "$status" -ne 2 ]; then
        echo "autoplay-shots: the leg '$name' failed (exit $status)" >&2
        exit "$status"
    fi
    echo "autoplay-shots: $(find "$out/$name" -maxdepth 1 -name '*.png' | wc -l) screenshots in $out/$name"
}

leg start "$@"
leg food-court --start-at food-court "$@"
leg east-corridor --start-at east-corridor "$@"
