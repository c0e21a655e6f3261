#!/usr/bin/env bash
# Publishes the self-contained Linux (x64) build into a folder (default: publish/linux-x64) and
# checks that it runs without .NET: the headless autoplay, started from the published folder with
# a PATH that holds no dotnet and no DOTNET_ROOT, must end with its closing line (finished, or
# stopped cleanly at a way the game does not open yet).
#
#   tools/publish-linux.sh [FOLDER]
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-$root/publish/linux-x64}"
dotnet publish "$root/src/FeedingHour.Desktop" -c Release -r linux-x64 --self-contained -warnaserror -nologo -v quiet -o "$out"

empty="$(mktemp -d)"
data="$(mktemp -d)"
trap 'rm -rf "$empty" "$data"' EXIT
last="$(env -i HOME="$data" PATH="$empty" "$out/FeedingHour.Desktop" --headless --autoplay --dev --data-dir "$data" 2> "$data/stderr" | tail -n 1 || true)"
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
