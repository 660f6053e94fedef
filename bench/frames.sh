#!/usr/bin/env bash
# Frame times of the whole game in the real window (Release build, virtual X screen), through a
# scripted play with real pointer and key events, at 540x960 and 1080x1920, beside a bare raylib
# window of the same size drawing one full-window picture (the ceiling):
#   level1  fresh data: rub level 1's quilt away, N to level 2 (a level switch), L for the level
#           list, scroll it down and up with the wheel, Esc
#   level4  levels 1-5 unlocked, --level 4: H (a hint: the rewarded ad card), Esc after it, draw the
#           kite's string, Esc (the win's interstitial), N to level 5 (a level switch), level 5 again
#           and then level 4 through the level list (two more switches)
#   battle  levels 1-5 unlocked, --level 3: rub the tape off the boombox's play button, then the
#           dance battle plays to its end
#   ads     --scene ads: I (interstitial card), Esc, R (rewarded card), Esc
#   ceiling the bare window, 600 frames
# Prints each run's frame_stats and level_switch lines and a table per size. Figures in bench/README.md.
# Usage: bash bench/frames.sh [sizes...]   (default: 540x960 1080x1920; needs xvfb-run and xdotool;
# FRAMES_APP=DLL measures another build of the game)
set -euo pipefail
script="$(cd "$(dirname "$0")" && pwd)/$(basename "$0")"
cd "$(dirname "$script")/.."
app="${FRAMES_APP:-src/Rubout.Desktop/bin/Release/net10.0/RuboutRiddles.dll}"
tool="bench/Rubout.Bench/bin/Release/net10.0/Rubout.Bench.dll"

# ---- inside the virtual screen -------------------------------------------------------------------
window_of() { # pid -> window id (waits up to 30 s)
    local wid=""
    for _ in $(seq 1 300); do
        kill -0 "$1" 2>/dev/null || return 1
        wid=$(xdotool search --onlyvisible --name '^Rubout Riddles' 2>/dev/null | head -1 || true)
        [ -n "$wid" ] && { echo "$wid"; return 0; }
        sleep 0.1
    done
    return 1
}

# World units to window pixels: the 9:16 game area (5.625 x 10 units) fitted in the window.
px() { awk -v w="$W" -v h="$H" -v v="$1" 'BEGIN { u = w / 5.625; if (h / 10 < u) u = h / 10; printf "%d", w / 2 + v * u }'; }
py() { awk -v w="$W" -v h="$H" -v v="$1" 'BEGIN { u = w / 5.625; if (h / 10 < u) u = h / 10; printf "%d", h / 2 - v * u }'; }
# A press and its release must fall in different frames (one input poll keeps one state per key).
key() { xdotool keydown "$1"; sleep 0.08; xdotool keyup "$1"; }
tap() { xdotool mousemove --window "$WID" "$(px "$1")" "$(py "$2")"; sleep 0.1; xdotool mousedown 1; sleep 0.08; xdotool mouseup 1; }

rub_rect() { # x0 x1 y-top y-bottom row-step: back and forth over a rectangle, world units
    local xa="$1" xb="$2" y="$3" ybot="$4" step="$5" flip=0 x1 x2
    xdotool mousemove --window "$WID" "$(px "$xa")" "$(py "$y")"; sleep 0.2
    xdotool mousedown 1
    while awk -v y="$y" -v b="$ybot" 'BEGIN { exit !(y >= b - 0.001) }'; do
        if [ $flip -eq 0 ]; then x1=$xa; x2=$xb; else x1=$xb; x2=$xa; fi
        for k in 0 1 2 3 4 5 6 7 8; do
            xdotool mousemove --window "$WID" "$(px "$(awk -v a="$x1" -v b="$x2" -v k=$k 'BEGIN { print a + (b - a) * k / 8 }')")" "$(py "$y")"
            sleep 0.02
        done
        flip=$((1 - flip))
        y=$(awk -v y="$y" -v s="$step" 'BEGIN { print y - s }')
    done
    xdotool mouseup 1
}

rub_quilt() { rub_rect -1.8 0.62 0.05 -1.8 0.3; }   # level 1's quilt
rub_tape() { rub_rect -0.5 0.5 -1.3 -2.15 0.15; }   # level 3's tape over the boombox's play button

kite_string() { # level 4: from the kite's corner to Nico's hand
    xdotool mousemove --window "$WID" "$(px -0.7)" "$(py 1.38)"; sleep 0.2
    xdotool mousedown 1
    for k in $(seq 1 30); do
        xdotool mousemove --window "$WID" "$(px "$(awk -v k=$k 'BEGIN { print -0.7 + 2.26 * k / 30 }')")" "$(py "$(awk -v k=$k 'BEGIN { print 1.38 - 3.0 * k / 30 }')")"
        sleep 0.03
    done
    sleep 0.2
    xdotool mouseup 1
}

play_level1() {
    sleep 4.5                       # the splash of a first launch
    rub_quilt; sleep 2.5            # the win and the celebration
    key n; sleep 2.5                # level 2
    key l; sleep 1.5                # the level list
    for _ in $(seq 1 8); do xdotool click 5; sleep 0.15; done
    for _ in $(seq 1 8); do xdotool click 4; sleep 0.15; done
    key Escape; sleep 1
}

play_level4() {
    sleep 3
    key h; sleep 7                  # the rewarded card runs six seconds
    key Escape; sleep 1
    kite_string; sleep 3.5
    key Escape; sleep 0.5           # the interstitial card the win brings up (N would race it)
    key n; sleep 2.5                # level 5
    key l; sleep 1.5                # the list opens at level 5: its cell replays it (a cached switch)
    tap 0 2.71; sleep 4
    key l; sleep 1.5                # level 4's cell, left a while ago (its pictures parsed, not rasterized)
    tap -1.67 2.71; sleep 2.5
}

play_level3() {
    sleep 6.5                       # the splash of a later start (5 s)
    rub_tape
    sleep 24                        # the win, then the battle: paused 2 s for its banners, the track to 17.5 s, Replay at 19 s
}

play_ads() {
    sleep 2
    key i; sleep 4; key Escape; sleep 1
    key r; sleep 7; key Escape; sleep 1.5
}

run() { # name size play-function args...
    local name="$1" size="$2" play="$3"; shift 3
    local out="$WORK/$name-$size.txt" pid
    W=${size%x*}; H=${size#*x}
    dotnet "$app" --window "$size" --frame-stats "$WORK/$name-$size.csv" --ads fill=1,latency=0.3 --exit-after-frames 7200 "$@" >"$out" 2>&1 &
    pid=$!
    WID=$(window_of "$pid") || { echo "frames: $name $size: no window"; cat "$out"; return 1; }
    xdotool windowfocus "$WID" 2>/dev/null || true
    "$play"
    kill -TERM "$pid" 2>/dev/null || true
    wait "$pid" || { echo "frames: $name $size: the game exited with an error"; cat "$out"; return 1; }
    grep -E '^(frame_stats|level_switch)' "$out" | sed "s/^/$name $size: /"
}

# A percentile of a frame-stats column: file, awk expression over the columns, percent.
pct() { awk -F, "NR > 1 && \$1 !~ /^#/ { print $2 }" "$1" | sort -n | awk -v p="$3" '{ a[NR] = $1 } END { r = int(p / 100 * NR + 0.999); if (r < 1) r = 1; printf "%.2f", a[r] }'; }
# p99 of update+build (the game's own work); present (the GL fill) p50/p99.
game_p99() { pct "$1" '$2 + $3' 99; }
present() { printf '%s/%s' "$(pct "$1" '$5' 50)" "$(pct "$1" '$5' 99)"; }
field() { # file key -> e.g. total_ms(p50=..) parts
    sed -n 's/^# frames=/frames=/p' "$1" | tail -1 | tr ' ' '\n' | sed -n "s/^$2//p"
}

# FRAMES_RUNS="level1 ads" picks runs (default: all five).
want() { [[ " ${FRAMES_RUNS:-level1 level4 battle ads ceiling} " == *" $1 "* ]]; }

inside() {
    WORK=$(mktemp -d)
    for size in "$@"; do
        local data4="$WORK/data4-$size"
        want level1 && run level1 "$size" play_level1 --data-dir "$WORK/data1-$size"
        if want level4; then
            dotnet "$tool" unlock "$data4" 5 >/dev/null
            run level4 "$size" play_level4 --data-dir "$data4" --level 4
        fi
        if want battle; then
            dotnet "$tool" unlock "$WORK/data3-$size" 5 >/dev/null
            run battle "$size" play_level3 --data-dir "$WORK/data3-$size" --level 3
        fi
        want ads && run ads "$size" play_ads --data-dir "$WORK/data-ads-$size" --scene ads
        want ceiling && dotnet "$tool" ceiling --window "$size" --exit-after-frames 600 --frame-stats "$WORK/ceiling-$size.csv" | sed "s/^/ceiling $size: /"
    done
    echo
    printf '%-8s %-10s %7s %8s %22s %22s %12s %14s\n' run size frames dropped "total p50/p99/max" "work p50/p99/max" "game p99" "present p50/p99"
    for size in "$@"; do
        for name in level1 level4 battle ads ceiling; do
            local f="$WORK/$name-$size.csv"
            [ -f "$f" ] || continue
            local line frames dropped total work
            line=$(grep '^# frames=' "$f" | tail -1)
            frames=$(sed -n 's/^# frames=\([0-9]*\).*/\1/p' <<<"$line")
            dropped=$(sed -n 's/.*dropped=\([0-9]*\).*/\1/p' <<<"$line")
            total=$(sed -n 's/.*total_ms(p50=\([0-9.]*\) p99=\([0-9.]*\) max=\([0-9.]*\)).*/\1\/\2\/\3/p' <<<"$line")
            work=$(sed -n 's/.*work_ms(p50=\([0-9.]*\) p99=\([0-9.]*\) max=\([0-9.]*\)).*/\1\/\2\/\3/p' <<<"$line")
            printf '%-8s %-10s %7s %8s %22s %22s %12s %14s\n' "$name" "$size" "$frames" "$dropped" "$total" "$work" "$(game_p99 "$f")" "$(present "$f")"
        done
    done
    # FRAMES_KEEP=DIR keeps the frame files, the consoles and the game logs.
    if [ -n "${FRAMES_KEEP:-}" ]; then
        mkdir -p "$FRAMES_KEEP"; cp "$WORK"/*.csv "$WORK"/*.txt "$FRAMES_KEEP"/
        for d in "$WORK"/data*; do [ -f "$d/game.log" ] && cp "$d/game.log" "$FRAMES_KEEP/$(basename "$d").log"; done
    fi
    rm -rf "$WORK"
}

if [ "${1:-}" = "--inside" ]; then
    shift
    inside "$@"
    exit 0
fi

sizes=("$@")
[ ${#sizes[@]} -gt 0 ] || sizes=(540x960 1080x1920)
dotnet build src/Rubout.Desktop -c Release -nologo -v quiet >/dev/null
dotnet build bench/Rubout.Bench -c Release -nologo -v quiet >/dev/null
# XVFB_SERVER_NUM=N picks the virtual screen's display number (runs side by side then cannot race for one).
xvfb=(-a); [ -n "${XVFB_SERVER_NUM:-}" ] && xvfb=(-n "$XVFB_SERVER_NUM")
xvfb-run "${xvfb[@]}" -s "-screen 0 1400x2200x24" bash "$script" --inside "${sizes[@]}"
