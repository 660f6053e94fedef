#!/usr/bin/env bash
# The game in the real window for a long scripted play (Release build, virtual X screen): levels
# 1 to 5 unlocked, the game opened at level 1; each turn rubs level 1's quilt (elsewhere it rubs
# the picture), asks a hint (H, the rewarded card, Esc), opens the level list (L), scrolls it and
# closes it, and takes the next level (N): levels 1 to 5 in the first turns, then level 5 stays. The game's resident memory is sampled every 10 s; prints start, end, maximum and the
# end's change from the first minute's level, for each window size.
# Usage: bash bench/soak.sh [minutes] [sizes...]   (default: 20 minutes at 540x960, then 1080x1920)
set -euo pipefail
script="$(cd "$(dirname "$0")" && pwd)/$(basename "$0")"
cd "$(dirname "$script")/.."
# SOAK_BIN=DIR runs a copy of the Release output (bench/Rubout.Bench/bin/Release/net10.0) kept apart from rebuilds.
bin="${SOAK_BIN:-bench/Rubout.Bench/bin/Release/net10.0}"
app="$bin/RuboutRiddles.dll"
tool="$bin/Rubout.Bench.dll"

inside() {
    local minutes="$1"; shift
    source <(sed -n '/^window_of()/,/^play_level1()/p' bench/frames.sh | sed '$d')
    for size in "$@"; do
        local work pid end samples
        work=$(mktemp -d)
        W=${size%x*}; H=${size#*x}
        dotnet "$tool" unlock "$work/data" 5 >/dev/null
        dotnet "$app" --window "$size" --data-dir "$work/data" --level 1 --ads fill=1,latency=0.3 >"$work/console.txt" 2>&1 &
        pid=$!
        WID=$(window_of "$pid") || { echo "soak: no window"; cat "$work/console.txt"; return 1; }
        samples="$work/rss.txt"
        ( while kill -0 "$pid" 2>/dev/null; do
              awk '/^VmRSS/ { r = $2 } /^RssFile/ { f = $2 } END { if (r) print r, f }' "/proc/$pid/status" 2>/dev/null >>"$samples" || true
              sleep 10
          done ) &
        local sampler=$!
        end=$(( $(date +%s) + minutes * 60 ))
        sleep 4
        local loop=0
        while [ "$(date +%s)" -lt "$end" ]; do
            kill -0 "$pid" 2>/dev/null || { echo "soak: the game ended early"; cat "$work/console.txt"; return 1; }
            rub_quilt; sleep 1                           # wins on level 1, rubs the picture elsewhere
            key h; sleep 7; key Escape; sleep 0.5        # a hint: the rewarded card
            key l; sleep 1.2
            for _ in 1 2 3 4; do xdotool click 5; sleep 0.15; done
            for _ in 1 2 3 4; do xdotool click 4; sleep 0.15; done
            key Escape; sleep 0.8
            key n; sleep 1.5                             # the next level once it is offered
            loop=$((loop + 1))
        done
        kill -TERM "$pid" 2>/dev/null || true
        wait "$pid" || true
        kill "$sampler" 2>/dev/null || true
        # Resident memory, and within it the mapped files (the runtime's, Skia's and the software GL's
        # code: shared with other programs, not the game's own use); the rest is the game's.
        awk -v size="$size" -v m="$minutes" '{ kb[NR] = $1; own[NR] = $1 - $2; if ($1 > max) max = $1; if (own[NR] > omax) omax = own[NR] }
            END { if (NR == 0) { print "soak " size ": no samples"; exit }
                  base = (NR > 6) ? kb[6] : kb[1]; obase = (NR > 6) ? own[6] : own[1];
                  printf "soak %s: %d min, %d samples, rss start %.0f MB, after 1 min %.0f MB, end %.0f MB, max %.0f MB, end vs 1 min %+.1f %%; without mapped files: after 1 min %.0f MB, end %.0f MB, max %.0f MB, end vs 1 min %+.1f %%\n",
                         size, m, NR, kb[1] / 1024, base / 1024, kb[NR] / 1024, max / 1024, 100 * (kb[NR] - base) / base,
                         obase / 1024, own[NR] / 1024, omax / 1024, 100 * (own[NR] - obase) / obase }' "$samples"
        [ -n "${SOAK_KEEP:-}" ] && { mkdir -p "$SOAK_KEEP"; cp "$samples" "$SOAK_KEEP/rss-$size.txt"; cp "$work/data/game.log" "$SOAK_KEEP/game-$size.log"; }
        rm -rf "$work"
    done
}

if [ "${1:-}" = "--inside" ]; then
    shift
    inside "$@"
    exit 0
fi
minutes="${1:-20}"
shift || true
sizes=("$@")
[ ${#sizes[@]} -gt 0 ] || sizes=(540x960 1080x1920)
dotnet build bench/Rubout.Bench -c Release -nologo -v quiet >/dev/null
# XVFB_SERVER_NUM=N picks the virtual screen's display number (runs side by side then cannot race for one).
xvfb=(-a); [ -n "${XVFB_SERVER_NUM:-}" ] && xvfb=(-n "$XVFB_SERVER_NUM")
xvfb-run "${xvfb[@]}" -s "-screen 0 1400x2200x24" bash "$script" --inside "$minutes" "${sizes[@]}"
