#!/usr/bin/env bash
# Start-up benchmark: the game's start to its first drawn frame and exit, windowed, against a bare
# Raylib-cs program (bench/StackSiege.BareWindow) that opens the same 1280x720 window and draws one
# frame. Both are built in Release and run in turn, RUNS times each, on one display; the report gives
# each one's median wall time (milliseconds, the process from start to exit) and peak memory (resident
# set), and the game's ratio to the bare program in both.
#
#   bench/startup.sh                 # needs a display; on a headless machine:
#   GALLIUM_DRIVER=softpipe xvfb-run -a -s "-screen 0 1280x720x24" bench/startup.sh
#   DRIVERS="softpipe llvmpipe" xvfb-run -a -s "-screen 0 1280x720x24" bench/startup.sh
#
# RUNS (default 9) sets the number of runs of each program. DRIVERS measures once per Mesa driver named
# (GALLIUM_DRIVER for both programs), each in its own table; without it the environment's driver is used.
# PUBLISHED=1 times the game as published for linux-x64 (compiled ahead of time, ReadyToRun) instead of the
# plain Release build (which is compiled ahead of time too, for the machine that builds it).
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
runs="${RUNS:-9}"

if [[ -z "${DISPLAY:-}" ]]; then
    echo "startup.sh: no display; run it under xvfb-run (see the top of this file)" >&2
    exit 1
fi
if [[ ! -x /usr/bin/time ]]; then
    echo "startup.sh: /usr/bin/time is needed to read peak memory (Debian package 'time')" >&2
    exit 1
fi

data="$(mktemp -d)"
samples="$(mktemp)"
published="$(mktemp -d)"
trap 'rm -rf "$data" "$samples" "$samples.rss" "$published"' EXIT

echo "building (Release)..."
dotnet build -c Release "$root/bench/StackSiege.BareWindow/StackSiege.BareWindow.csproj" -v quiet -nologo > /dev/null
bare="$root/bench/StackSiege.BareWindow/bin/Release/net10.0/StackSiege.BareWindow"
if [[ "${PUBLISHED:-0}" == 1 ]]; then
    dotnet publish -c Release -r linux-x64 --self-contained false "$root/src/StackSiege/StackSiege.csproj" -o "$published" -v quiet -nologo > /dev/null
    game="$published/stacksiege"
else
    dotnet build -c Release "$root/src/StackSiege/StackSiege.csproj" -v quiet -nologo > /dev/null
    game="$root/src/StackSiege/bin/Release/net10.0/stacksiege"
fi

# One untimed run of each first, so neither pays for a cold file cache.
"$bare" > /dev/null 2>&1 || true
"$game" --frames 1 --offline --data-dir "$data" > /dev/null 2>&1 || true

# One timed run: wall milliseconds from the clock around it, peak resident set from /usr/bin/time.
timed() {
    local label="$1"
    shift
    local start end
    start=$(date +%s%N)
    /usr/bin/time -f "%M" -o "$samples.rss" "$@" > /dev/null 2>&1
    end=$(date +%s%N)
    echo "$label $(((end - start) / 1000000)) $(cat "$samples.rss")" >> "$samples"
}

measure() {
    : > "$samples"
    for ((i = 0; i < runs; i++)); do
        timed bare "$bare"
        timed game "$game" --frames 1 --offline --data-dir "$data"
    done

    awk '
        function median(list, n,    i, j, t) {
            for (i = 2; i <= n; i++) { t = list[i]; for (j = i - 1; j >= 1 && list[j] > t; j--) list[j + 1] = list[j]; list[j + 1] = t }
            return n % 2 ? list[(n + 1) / 2] : (list[n / 2] + list[n / 2 + 1]) / 2
        }
        $1 == "bare" { bt[++nb] = $2; bm[nb] = $3 }
        $1 == "game" { gt[++ng] = $2; gm[ng] = $3 }
        END {
            if (nb == 0 || ng == 0) { print "startup.sh: no timings were recorded" > "/dev/stderr"; exit 1 }
            bT = median(bt, nb); bM = median(bm, nb); gT = median(gt, ng); gM = median(gm, ng)
            printf "%-26s %8s %12s\n", "", "time (ms)", "peak (MiB)"
            printf "%-26s %8d %12.1f\n", "bare Raylib-cs window", bT, bM / 1024
            printf "%-26s %8d %12.1f\n", "game, first frame and exit", gT, gM / 1024
            printf "%-26s %7.2fx %11.2fx\n", "game / bare", gT / bT, gM / bM
        }' "$samples"
}

echo "$runs runs of each, load: $(cut -d' ' -f1-3 /proc/loadavg)"
if [[ -n "${DRIVERS:-}" ]]; then
    for driver in $DRIVERS; do
        echo
        echo "GALLIUM_DRIVER=$driver"
        GALLIUM_DRIVER="$driver" measure
    done
else
    echo "GALLIUM_DRIVER=${GALLIUM_DRIVER:-not set, the Mesa default}"
    measure
fi
