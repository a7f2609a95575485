#!/usr/bin/env bash
# Records a run of the first level in the real window with keys pressed from outside (xdotool, through the X test
# extension, as a keyboard's are), following a keys file (default level1-keys.txt beside this script: keys held
# together, then seconds; "-" stands still). Then shows what the recording holds and the save it left.
# level1-by-keys.replay was made so, from level1-keys.txt, with llvmpipe: 203 s of play, 26.8 KB (7.7 KB a
# minute), level 1 won (the same keys won 3 runs of 3 on a loaded machine; say "level: 1" at the end).
# From the repository's root, on a screen of its own:
#   dotnet build -c Release src/StackSiege
#   xvfb-run -a -s "-screen 0 1280x720x24" env GALLIUM_DRIVER=llvmpipe \
#       tests/StackSiege.EndToEnd.Tests/Replay/Fixtures/record-level1.sh OUT.replay [KEYS]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
game="${GAME:-src/StackSiege/bin/Release/net10.0/stacksiege}"
out="${1:?usage: record-level1.sh OUT.replay [KEYS]}"
keys="${2:-$here/level1-keys.txt}"
data="$(mktemp -d)"

"$game" --offline --seed 5 --window 640x360 --data-dir "$data" --record "$out" > "$data/terminal.txt" 2>&1 &
pid=$!
window=""
for _ in $(seq 1 200); do
    window="$(xdotool search --name StackSiege 2>/dev/null | head -n1 || true)"
    [ -n "$window" ] && grep -qs "First frame finished" "$data/Player.log" && break
    sleep 0.3
done
[ -n "$window" ] || { echo "no window" >&2; kill "$pid"; exit 1; }
xdotool windowfocus --sync "$window" || xdotool windowfocus "$window"

while read -r held seconds; do
    case "$held" in ''|'#'*) continue ;; esac
    if [ "$held" = "-" ]; then
        sleep "$seconds"
        continue
    fi
    held=$(echo "$held" | sed 's/./& /g')
    # shellcheck disable=SC2086
    xdotool keydown $held
    sleep "$seconds"
    # shellcheck disable=SC2086
    xdotool keyup $held
done < "$keys"

xdotool windowclose "$window" || true
wait "$pid" || true
"$game" replay info "$out"
"$game" save show --data-dir "$data"
rm -rf "$data"
