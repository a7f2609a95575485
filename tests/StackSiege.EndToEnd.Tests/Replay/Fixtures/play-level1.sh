#!/usr/bin/env bash
# Plays the game by hand in a real window, one short spell of keys at a time, with the game paused (Esc) in
# between while the player looks at a screenshot and chooses the next move. This is how level1-by-hand.replay was
# made: the keys go in through the X test extension (xdotool) as a keyboard's do; every spell is logged to
# level1-by-hand.keys as it was sent. The log is a record, not a script to play blind: timed holds sent open-loop
# drift by a frame here and there and miss the coins. level1-by-hand.replay: 85 s of play (the win at about 80 s),
# 10.7 KB (7.4 KB a minute).
#
# On a screen of its own (the display must outlive each command, so Xvfb runs by itself rather than under
# xvfb-run; the recording used llvmpipe, 640x360 window):
#   Xvfb :77 -screen 0 1280x720x24 -nolisten tcp &
#   dotnet build -c Release src/StackSiege
#   F=tests/StackSiege.EndToEnd.Tests/Replay/Fixtures
#   $F/play-level1.sh start $F/level1-by-hand.replay   # the game opens and is paused at once
#   $F/play-level1.sh seq "wa:0.47 -:0.1"               # resume, hold w+a 0.47 s, stand 0.1 s, screenshot, pause
#   $F/play-level1.sh seq "-:2.5"                       # resume, stand still 2.5 s (harvest, build, pay), ...
#   $F/play-level1.sh shot                              # another screenshot, printed as a path to look at
#   $F/play-level1.sh stop                              # close the window: the recording is written
# then check it headless:
#   stacksiege replay info FILE; stacksiege --headless --replay FILE --data-dir NEW; stacksiege save show --data-dir NEW
set -euo pipefail
export DISPLAY="${DISPLAY:-:77}"
here="$(cd "$(dirname "$0")" && pwd)"
game="${GAME:-$here/../../../../src/StackSiege/bin/Release/net10.0/stacksiege}"
work="${PLAY_DIR:-/tmp/stacksiege-play}"
keys="${KEYS_LOG:-$here/level1-by-hand.keys}"
mkdir -p "$work"

log() { echo "$*" >> "$keys"; }
window() { cat "$work/window"; }
shot() {
    local n=$(( $(cat "$work/shots" 2>/dev/null || echo 0) + 1 ))
    echo "$n" > "$work/shots"
    import -window "$(window)" "$work/shot$n.png"
    echo "$work/shot$n.png"
}
# "KEYS:SECONDS" holds the keys together (wa = w and a), "-:SECONDS" stands still.
spells() {
    local step k t
    for step in $1; do
        k=${step%%:*}; t=${step##*:}
        if [ "$k" = "-" ]; then
            sleep "$t"
        else
            # shellcheck disable=SC2046
            xdotool keydown $(echo "$k" | sed 's/./& /g'); sleep "$t"; xdotool keyup $(echo "$k" | sed 's/./& /g')
        fi
    done
}

case "${1:-}" in
start)
    out="$2"
    rm -rf "$work/data"; mkdir -p "$work/data"; echo 0 > "$work/shots"
    {
        echo "# Sent to the window by play-level1.sh, one line per look at the screen: Escape resumes, the spells"
        echo "# (KEYS:SECONDS held together, -:SECONDS standing still), a screenshot, Escape pauses again."
    } > "$keys"
    GALLIUM_DRIVER="${GALLIUM_DRIVER:-llvmpipe}" LP_NUM_THREADS="${LP_NUM_THREADS:-2}" setsid \
        "$game" --offline --seed 5 --window 640x360 --data-dir "$work/data" --record "$out" > "$work/game.out" 2>&1 &
    w=""
    for _ in $(seq 1 200); do
        w="$(xdotool search --name StackSiege 2>/dev/null | head -n1 || true)"
        [ -n "$w" ] && grep -qs "First frame finished" "$work/data/Player.log" && break
        sleep 0.3
    done
    [ -n "$w" ] || { echo "no window" >&2; exit 1; }
    echo "$w" > "$work/window"
    xdotool windowfocus --sync "$w" || xdotool windowfocus "$w"
    xdotool key Escape; sleep 0.3
    log "start; Escape"
    ;;
seq)
    xdotool key Escape; sleep 0.15
    spells "$2"
    shot
    xdotool key Escape; sleep 0.2
    log "Escape; $2; Escape"
    ;;
shot) shot ;;
stop)
    xdotool windowclose "$(window)" || true
    log "close"
    sleep 3
    "$game" save show --data-dir "$work/data"
    ;;
*) echo "usage: $0 start FILE | seq \"KEYS:SECONDS ...\" | shot | stop" >&2; exit 2 ;;
esac
