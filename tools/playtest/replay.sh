#!/usr/bin/env bash
# Replays a hand-played session in the real window with real X input (xdotool), taking the same
# screenshots the player took. Usage:
#
#   tools/playtest/replay.sh [STEPS] [OUT]
#
# STEPS defaults to tools/playtest/first-play.steps, OUT (screenshots, game log) to /tmp/playtest-replay.
# DISPLAY is used when set; otherwise an Xvfb server is started on :65 and stopped at the end.
# Needs xdotool and imagemagick (apt-get install -y xdotool imagemagick) and a Release build.
# 'quit-wait' waits for the game to leave after the menu's Exit; 'relaunch' starts it again on the same data folder.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
steps="${1:-$here/first-play.steps}"
out="${2:-/tmp/playtest-replay}"
mkdir -p "$out"

for tool in xdotool import; do
    command -v "$tool" >/dev/null || { echo "replay: $tool is missing (apt-get install -y xdotool imagemagick)" >&2; exit 2; }
done
[ -f "$steps" ] || { echo "replay: no steps file at $steps" >&2; exit 2; }

xvfb_pid=""
game_pid=""
cleanup() {
    [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
    [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
}
trap cleanup EXIT

if [ -z "${DISPLAY:-}" ]; then
    export DISPLAY=:65
    Xvfb "$DISPLAY" -screen 0 1280x720x24 >"$out/xvfb.log" 2>&1 &
    xvfb_pid=$!
    sleep 1
fi

# A fresh data folder each time: no save (Continue greyed out), default settings, as a first-time player.
data="$out/data"
rm -rf "$data"

# Starts the game on the same data folder (a relaunch keeps the save and the settings, as a player's
# second session would) and waits on the main menu: the disclaimer passes on its own in about six seconds.
launch() {
    dotnet run --project "$repo/src/FeedingHour.Desktop" -c Release --no-build -- \
        --windowed --width 1280 --height 720 --data-dir "$data" >>"$out/game.log" 2>&1 &
    game_pid=$!
    win=""
    for _ in $(seq 1 100); do
        win="$(xdotool search --name 'Feeding Hour' 2>/dev/null | head -1 || true)"
        [ -n "$win" ] && break
        sleep 0.1
    done
    [ -n "$win" ] || { echo "replay: the game window did not appear (see $out/game.log)" >&2; exit 1; }
    sleep 6
    xdotool windowfocus "$win"
    xdotool mousemove 640 360
}
: >"$out/game.log"
launch

# Mouse motion in steps of 10 pixels, the way the session moved it (about a degree a pixel at look speed 1.0).
turn() {
    local dx=$1 dy=$2 sx sy
    while [ "$dx" -ne 0 ] || [ "$dy" -ne 0 ]; do
        sx=$(( dx > 10 ? 10 : (dx < -10 ? -10 : dx) ))
        sy=$(( dy > 10 ? 10 : (dy < -10 ? -10 : dy) ))
        xdotool mousemove_relative -- "$sx" "$sy"
        dx=$((dx - sx)); dy=$((dy - sy))
        sleep 0.02
    done
}

other_pid=""
n=0
start=$(date +%s.%N)
while read -r cmd a b c; do
    n=$((n + 1))
    case "$cmd" in
        ''|'#'*) ;;
        k) if [ "$a" = "--delay" ]; then xdotool key --delay "$b" "$c"; else xdotool key "$a" $b $c; fi ;;
        hold) xdotool keydown "$a"; sleep "$b"; xdotool keyup "$a" ;;
        hold2) xdotool keydown "$a" keydown "$b"; sleep "$c"; xdotool keyup "$a" keyup "$b" ;;
        look) xdotool mousemove_relative -- "$a" "$b" ;;
        rel) xdotool mousemove_relative -- "$a" "$b" ;;
        abs) xdotool mousemove "$a" "$b" ;;
        turn) turn "$a" "$b" ;;
        level) turn 0 -150; turn 0 90 ;;
        steps12) for _ in $(seq 1 12); do xdotool mousemove_relative -- 10 0; sleep 0.02; done ;;
        raw13x50) for _ in $(seq 1 13); do xdotool mousemove_relative -- 50 0; sleep 0.05; done ;;
        click) xdotool click "$a" ;;
        down) xdotool keydown "$a" ;;
        up) xdotool keyup "$a" ;;
        mousedown) xdotool mousedown "$a" ;;
        mouseup) xdotool mouseup "$a" ;;
        slp) sleep "$a" ;;
        at) wait=$(echo "$start + $a - $(date +%s.%N)" | bc); [ "${wait#-}" = "$wait" ] && sleep "$wait" ;;
        shot) import -window root "$out/$a.png" ;;
        focus-other-window)
            # The window loses the focus to another client, as an alt-tab would on a desktop.
            xmessage -geometry 300x100+100+100 "other window" &
            other_pid=$!
            sleep 1
            xdotool windowfocus "$(xdotool search --name xmessage | head -1)" ;;
        focus-game-window)
            [ -n "$other_pid" ] && kill "$other_pid" 2>/dev/null || true
            xdotool windowfocus "$win" ;;
        mash)
            # Two hundred taps pressed and released within a frame, 50 ms apart, from a fixed sequence.
            RANDOM=16
            keys=(w a s d c e space Return Shift_L Escape w w e c)
            for _ in $(seq 1 200); do
                xdotool key --delay 0 "${keys[$((RANDOM % ${#keys[@]}))]}"
                sleep 0.05
            done ;;
        quit-wait)
            # The player left through the menu's Exit: the process must end by itself within ten seconds.
            for _ in $(seq 1 100); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
            if kill -0 "$game_pid" 2>/dev/null; then echo "replay: line $n: the game did not quit" >&2; exit 1; fi
            game_pid="" ;;
        relaunch) launch ;;
        *) echo "replay: line $n: unknown step '$cmd'" >&2; exit 2 ;;
    esac
    if [ -n "$game_pid" ] && ! kill -0 "$game_pid" 2>/dev/null; then
        echo "replay: the game ended at step $n (see $out/game.log)" >&2
        exit 1
    fi
done <"$steps"

echo "replay: $n steps done; screenshots and game.log in $out"
