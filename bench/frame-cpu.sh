#!/usr/bin/env bash
# CPU at the frame cap: the game's first level in its 1280x720 window at its default pacing (60 frames a second
# where the display does not say otherwise) against a bare Raylib-cs window showing 60 cleared frames a second
# (bench/StackSiege.BareWindow --seconds). Each runs WARM seconds first (start-up, the boss's opening shot), then
# its CPU time (all threads: the driver's included) is read over SPAN seconds; ROUNDS rounds in turn, medians.
#
#   GALLIUM_DRIVER=llvmpipe xvfb-run -a -s "-screen 0 1280x720x24" bench/frame-cpu.sh
#
# WARM (default 8), SPAN (default 10) and ROUNDS (default 3) change the run.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
warm="${WARM:-8}"
span="${SPAN:-10}"
rounds="${ROUNDS:-3}"
tick="$(getconf CLK_TCK)"

if [[ -z "${DISPLAY:-}" ]]; then
    echo "frame-cpu.sh: no display; run it under xvfb-run (see the top of this file)" >&2
    exit 1
fi

data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

echo "building (Release)..."
dotnet build -c Release "$root/bench/StackSiege.BareWindow/StackSiege.BareWindow.csproj" -v quiet -nologo > /dev/null
dotnet build -c Release "$root/src/StackSiege/StackSiege.csproj" -v quiet -nologo > /dev/null
bare="$root/bench/StackSiege.BareWindow/bin/Release/net10.0/StackSiege.BareWindow"
game="$root/src/StackSiege/bin/Release/net10.0/stacksiege"

# CPU seconds (user + system, every thread) a process has used so far.
cpu_of() { awk -v tick="$tick" '{ print ($14 + $15) / tick }' "/proc/$1/stat"; }

# Starts the command, lets it warm up, then prints its CPU share of one core over the span, in percent.
measure() {
    "$@" > /dev/null 2>&1 &
    local pid=$!
    sleep "$warm"
    local before after
    before="$(cpu_of "$pid")"
    sleep "$span"
    after="$(cpu_of "$pid")"
    kill "$pid" 2> /dev/null || true
    wait "$pid" 2> /dev/null || true
    awk -v a="$before" -v b="$after" -v s="$span" 'BEGIN { printf "%.1f\n", (b - a) / s * 100 }'
}

frames=$(( (warm + span + 5) * 60 ))
bare_runs=()
game_runs=()
for ((i = 0; i < rounds; i++)); do
    bare_runs+=("$(measure "$bare" --seconds $((warm + span + 5)))")
    rm -rf "${data:?}"/*
    game_runs+=("$(measure "$game" --frames "$frames" --offline --data-dir "$data")")
done

median() { printf '%s\n' "$@" | sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
b="$(median "${bare_runs[@]}")"
g="$(median "${game_runs[@]}")"
echo "load: $(cut -d' ' -f1-3 /proc/loadavg)"
printf "%-34s %s\n" "bare window, 60 frames/s (% CPU)" "${bare_runs[*]} -> median $b"
printf "%-34s %s\n" "game level 1, its cap (% CPU)" "${game_runs[*]} -> median $g"
awk -v b="$b" -v g="$g" 'BEGIN { printf "%-34s %.2fx\n", "game / bare", g / b }'
