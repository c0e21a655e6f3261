#!/usr/bin/env bash
# Publishes the self-contained Linux (x64) build into a folder (default: publish/linux-x64) and
# checks that it runs without .NET: started from the published folder with an environment that
# holds no dotnet (an empty PATH, no DOTNET_ROOT), the runtime must come from the folder itself and
# the seeded headless autoplay must end with its closing line (finished, or stopped cleanly at a
# way the game does not open yet). With a display (DISPLAY set) it also opens the window for a
# few seconds and keeps a screenshot of it beside the folder (FOLDER.window-check.png).
#
#   tools/publish-linux.sh [FOLDER]
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$(mkdir -p "${1:-$root/publish/linux-x64}" && cd "${1:-$root/publish/linux-x64}" && pwd)"
dotnet publish "$root/src/FeedingHour.Desktop" -c Release -r linux-x64 --self-contained -warnaserror -nologo -v quiet -o "$out"

empty="$(mktemp -d)"
data="$(mktemp -d)"
trap 'rm -rf "$empty" "$data"' EXIT
cd "$out"

# The host says where it found the runtime: it must be this folder, not an installed .NET.
env -i HOME="$data" PATH="$empty" COREHOST_TRACE=1 COREHOST_TRACEFILE="$data/host-trace" ./FeedingHour.Desktop --help > /dev/null
if ! grep -q "Executing as a self-contained app" "$data/host-trace"; then
    echo "publish-linux: $out/FeedingHour.Desktop did not start as a self-contained app" >&2
    exit 1
fi

last="$(env -i HOME="$data" PATH="$empty" ./FeedingHour.Desktop --headless --autoplay --dev --seed 16 --data-dir "$data" 2> "$data/stderr" | tail -n 1 || true)"
case "$last" in
    "autoplay: finished in "* | "autoplay: stopped: "*)
        echo "publish-linux: $out runs on its own ($last)"
        ;;
    *)
        echo "publish-linux: the published build did not play through: ${last:-no output}" >&2
        tail -n 5 "$data/stderr" >&2
        exit 1
        ;;
esac

if [ -n "${DISPLAY:-}" ]; then
    rm -f "$out.window-check.png"
    env -i HOME="$data" PATH="$empty" DISPLAY="$DISPLAY" ./FeedingHour.Desktop --windowed --seconds 6 \
        --screenshot-at "5:$out.window-check.png" --data-dir "$data/window" 2> "$data/window-stderr" || {
        echo "publish-linux: the published build did not run in the window" >&2
        tail -n 5 "$data/window-stderr" >&2
        exit 1
    }
    echo "publish-linux: the window opened; its picture after 5 s is $out.window-check.png"
fi

echo "publish-linux: $(du -sh "$out" | cut -f1) in $out"
