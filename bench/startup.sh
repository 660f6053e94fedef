#!/usr/bin/env bash
# Start-up time of the desktop game in a Release build, several runs under one virtual screen,
# each from a fresh data folder. For each run and as medians:
#   first frame  process start to the first drawn frame (the game scene, splash and all)
#   level        to the first drawn frame with level 1 placed and the pencil free to erase
#   playable     to the first drawn frame of level 1 with the start-up splash put away
# Usage: bash bench/startup.sh [runs]   (needs xvfb-run, as .ci/run installs it; STARTUP_APP=DLL
# measures another build of the game)
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-7}"

median() { sort -n | awk '{ a[NR] = $1 } END { if (NR == 0) { print "none"; exit } m = (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2; print m " ms" }'; }

if [ "${2:-}" = "--inside" ]; then
    app="${STARTUP_APP:-src/Rubout.Desktop/bin/Release/net10.0/RuboutRiddles.dll}"
    work=$(mktemp -d)
    trap 'rm -rf "$work"' EXIT
    : >"$work/first"; : >"$work/level"; : >"$work/playable"
    for i in $(seq 1 "$runs"); do
        data="$work/data-$i"; mkdir -p "$data"
        out="$work/out-$i.txt"
        # The run ends as soon as the level is playable, or after 20 s (600 frames) without it.
        dotnet "$app" --scene game --data-dir "$data" --print-startup --exit-after-frames 1200 >"$out" 2>/dev/null &
        pid=$!
        for _ in $(seq 1 400); do
            grep -q '^playable_ms=' "$out" && break
            kill -0 "$pid" 2>/dev/null || break
            sleep 0.05
        done
        kill -TERM "$pid" 2>/dev/null || true
        wait "$pid" 2>/dev/null || true
        first=$(sed -n 's/^startup_ms=//p' "$out"); level=$(sed -n 's/^level_ms=//p' "$out"); playable=$(sed -n 's/^playable_ms=//p' "$out")
        echo "run $i: first frame ${first:-none} ms, level ${level:-none} ms, playable ${playable:-none} ms"
        [ -n "$first" ] && echo "$first" >>"$work/first"
        [ -n "$level" ] && echo "$level" >>"$work/level"
        [ -n "$playable" ] && echo "$playable" >>"$work/playable"
    done
    echo "median over $runs runs: first frame $(median <"$work/first"), level $(median <"$work/level"), playable $(median <"$work/playable")"
    [ -s "$work/level" ] || echo "(no run showed a level: the game has no level 1, or it did not open)"
    exit 0
fi

dotnet build src/Rubout.Desktop -c Release -nologo -v quiet >/dev/null
xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" "$runs" --inside
