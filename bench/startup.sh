#!/usr/bin/env bash
# Start-up time of the desktop game in a Release build, several runs under one virtual screen,
# each from a fresh data folder. For each run and as medians:
#   first frame  process start to the first frame shown (the game scene, splash and all; the
#                window stays hidden through its first, costly frames)
#   level        to the first drawn frame with level 1 placed and the pencil free to erase
#   playable     to the first drawn frame of level 1 with the start-up splash put away, waiting
#                for the splash to go by itself
#   skipped      the same when the player clicks the splash as soon as it can be skipped: each
#                run is followed by one where xdotool clicks the middle of the window the moment
#                the game reports level 1 ready (from then on a click hides the splash at once)
# Usage: bash bench/startup.sh [runs]   (needs xvfb-run and xdotool, as .ci/run installs them;
# STARTUP_APP=DLL measures another build of the game)
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-7}"

median() { sort -n | awk '{ a[NR] = $1 } END { if (NR == 0) { print "none"; exit } m = (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2; print m " ms" }'; }

if [ "${2:-}" = "--inside" ]; then
    app="${STARTUP_APP:-src/Rubout.Desktop/bin/Release/net10.0/RuboutRiddles.dll}"
    work=$(mktemp -d)
    trap 'rm -rf "$work"' EXIT
    : >"$work/first"; : >"$work/level"; : >"$work/playable"; : >"$work/skipped"

    # One game from a fresh data folder; "click" clicks the splash once level 1 is reported ready.
    # The run ends as soon as the level is playable, or after 20 s without it.
    start() {
        local mode=$1 data=$2 out=$3 pid wid="" clicked=""
        : >"$out"
        dotnet "$app" --scene game --data-dir "$data" --print-startup --exit-after-frames 1200 >"$out" 2>"$out.err" &
        pid=$!
        for _ in $(seq 1 2000); do
            grep -q '^playable_ms=' "$out" && break
            kill -0 "$pid" 2>/dev/null || break
            if [ "$mode" = click ] && [ -z "$clicked" ]; then
                [ -n "$wid" ] || wid=$(xdotool search --onlyvisible --name '^Rubout Riddles$' 2>/dev/null | head -1 || true)
                if [ -n "$wid" ] && grep -q '^level_ms=' "$out"; then
                    eval "$(xdotool getwindowgeometry --shell "$wid")"
                    xdotool mousemove --window "$wid" $((WIDTH / 2)) $((HEIGHT / 2)) click 1
                    clicked=yes
                fi
            fi
            sleep 0.01
        done
        kill -TERM "$pid" 2>/dev/null || true
        wait "$pid" 2>/dev/null || true
    }
    value() { sed -n "s/^$1=//p" "$2"; }

    for i in $(seq 1 "$runs"); do
        mkdir -p "$work/data-$i" "$work/skip-$i"
        start wait "$work/data-$i" "$work/out-$i.txt"
        start click "$work/skip-$i" "$work/skip-$i.txt"
        first=$(value startup_ms "$work/out-$i.txt"); level=$(value level_ms "$work/out-$i.txt"); playable=$(value playable_ms "$work/out-$i.txt")
        skipped=$(value playable_ms "$work/skip-$i.txt")
        for o in "$work/out-$i.txt" "$work/skip-$i.txt"; do
            grep -q '^playable_ms=' "$o" || { echo "($o: no playable frame; its last lines:)"; tail -n 5 "$o" "$o.err"; }
        done
        # A click that missed (the splash went by its timer) is no skip.
        if [ -n "$skipped" ] && ! grep -q 'the player skipped the splash' "$work/skip-$i/game.log" 2>/dev/null; then skipped=""; fi
        echo "run $i: first frame ${first:-none} ms, level ${level:-none} ms, playable ${playable:-none} ms, skipped ${skipped:-none} ms (that run's level $(value level_ms "$work/skip-$i.txt") ms)"
        [ -n "$first" ] && echo "$first" >>"$work/first"
        [ -n "$level" ] && echo "$level" >>"$work/level"
        [ -n "$playable" ] && echo "$playable" >>"$work/playable"
        [ -n "$skipped" ] && echo "$skipped" >>"$work/skipped"
    done
    echo "median over $runs runs: first frame $(median <"$work/first"), level $(median <"$work/level"), playable $(median <"$work/playable"), skipped $(median <"$work/skipped")"
    [ -s "$work/level" ] || echo "(no run showed a level: the game has no level 1, or it did not open)"
    [ -s "$work/skipped" ] || echo "(no click skipped the splash)"
    exit 0
fi

dotnet build src/Rubout.Desktop -c Release -nologo -v quiet >/dev/null
# XVFB_SERVER_NUM=N picks the virtual screen's display number (runs side by side then cannot race for one).
xvfb=(-a); [ -n "${XVFB_SERVER_NUM:-}" ] && xvfb=(-n "$XVFB_SERVER_NUM")
xvfb-run "${xvfb[@]}" -s "-screen 0 1280x1024x24" bash "$0" "$runs" --inside
