#!/usr/bin/env bash
# Records level1-by-hand.replay: the first level played in the real window with keys pressed from outside (xdotool),
# as a player's keyboard would, following level1-keys.txt (keys held, then seconds; "-" stands still).
# Run from the repository's root, on a display (xvfb-run -a -s "-screen 0 1280x720x24" with GALLIUM_DRIVER=softpipe):
#   dotnet build -c Release src/StackSiege && tests/StackSiege.EndToEnd.Tests/Replay/Fixtures/record-level1.sh
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
game="${GAME:-src/StackSiege/bin/Release/net10.0/stacksiege}"
data="$(mktemp -d)"
out="$here/level1-by-hand.replay"

"$game" --offline --seed 5 --window 320x180 --data-dir "$data" --record "$out" &
pid=$!
for _ in $(seq 1 200); do
    window="$(xdotool search --name StackSiege 2>/dev/null | head -n1 || true)"
    [ -n "$window" ] && grep -qs "First frame finished" "$data/Player.log" && break
    sleep 0.3
done
[ -n "$window" ] || { echo "no window" >&2; kill "$pid"; exit 1; }
# Keys typed through the X test extension reach the window with the input focus, as a real keyboard's do.
xdotool windowfocus --sync "$window" || xdotool windowfocus "$window"
sleep 2.5

while read -r keys seconds; do
    case "$keys" in ''|'#'*) continue ;; esac
    if [ "$keys" = "-" ]; then
        sleep "$seconds"
        continue
    fi
    held=$(echo "$keys" | sed 's/./& /g')
    # shellcheck disable=SC2086
    xdotool keydown $held
    sleep "$seconds"
    # shellcheck disable=SC2086
    xdotool keyup $held
done < "$here/level1-keys.txt"

xdotool windowclose "$window" || true
wait "$pid" || true
"$game" replay info "$out"
"$game" save show --data-dir "$data"
rm -rf "$data"
