#!/usr/bin/env bash
# Makes the autoplay's screenshot set: the game plays itself in a 1280x720 window (under Xvfb when
# there is no display) and leaves one PNG per beat in the folder given (default: autoplay-shots).
# Further arguments go to the game, e.g. --scene OpeningCutscene or --fixed-dt 0.0166667.
#
#   tools/autoplay-shots.sh [FOLDER] [GAME ARGUMENTS...]
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-autoplay-shots}"
if [ $# -gt 0 ]; then shift; fi

dotnet build "$root/src/FeedingHour.Desktop" -c Release -warnaserror -nologo -v quiet
dll="$root/src/FeedingHour.Desktop/bin/Release/net10.0/FeedingHour.Desktop.dll"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
mkdir -p "$out"

args=(--autoplay --dev --seed 16 --windowed --width 1280 --height 720 --autoplay-shots "$out" --data-dir "$data" "$@")
if [ -n "${DISPLAY:-}" ]; then
    dotnet "$dll" "${args[@]}"
elif command -v xvfb-run > /dev/null; then
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" "${args[@]}"
else
    echo "autoplay-shots: no display and no xvfb-run (.ci/setup-display installs it)" >&2
    exit 1
fi

echo "autoplay-shots: $(find "$out" -maxdepth 1 -name '*.png' | wc -l) screenshots in $out"
