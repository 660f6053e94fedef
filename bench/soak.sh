#!/usr/bin/env bash
# The game in the real window for a long scripted play of the whole game (Release build, virtual X
# screen): all forty levels unlocked, the game opened at level 1 and played level after level in a
# loop, each won by its own drag (the covers rubbed, or the line drawn) with xdotool at a human pace,
# battles watched to their end, N to the next level (from the last level, the level list back to
# the first). `Rubout.Bench route` gives each level's drag in window pixels for the window's size.
# Now and then a hint (H, its ad card, Esc) and the level list (L, scrolled, Esc). The game's log
# tells which level is on and when one is won; a level not won in time is left through the list.
# The game's resident memory is sampled every 10 s; prints start, end, maximum and the end's change
# from the first minute's level and from the end of the first round over the levels, and the levels
# won, for each window size. Fails if a size won none.
# Usage: bash bench/soak.sh [minutes] [sizes...]   (default: 20 minutes at 540x960, then 1080x1920)
set -euo pipefail
script="$(cd "$(dirname "$0")" && pwd)/$(basename "$0")"
cd "$(dirname "$script")/.."
# SOAK_BIN=DIR runs a copy of the Release output (bench/Rubout.Bench/bin/Release/net10.0) kept apart from rebuilds.
bin="${SOAK_BIN:-bench/Rubout.Bench/bin/Release/net10.0}"
app="$bin/RuboutRiddles.dll"
tool="$bin/Rubout.Bench.dll"

# ---- following the game's log ------------------------------------------------------------------
count() { local c; c=$(grep -c -- "$1" "$LOG" 2>/dev/null) || true; echo "${c:-0}"; }
on_level() { grep -o 'INFO  INIT Level_[0-9]*' "$LOG" 2>/dev/null | tail -1 | sed 's/.*Level_//'; }
# Waits up to $2 seconds for the count of log lines matching $1 to pass $3.
wait_log() {
    local until=$(( $(date +%s%N) / 1000000 + ${2%.*} * 1000 ))
    while [ "$(count "$1")" -le "$3" ]; do
        [ $(( $(date +%s%N) / 1000000 )) -ge "$until" ] && return 1
        kill -0 "$PID" 2>/dev/null || return 1
        sleep 0.1
    done
}
WIN='\[SaveData\] Done: GameData'   # the win's save; nothing else saves while the window keeps its focus
INIT='INFO  INIT Level_'

# ---- playing ---------------------------------------------------------------------------------------
drag() { # kind points...: down at the first, through the others a frame or two apart, up at the last
    local pace=0.017; [ "$1" = line ] && pace=0.03
    shift
    local cmd=(mousemove --window "$WID" "${1%,*}" "${1#*,}" sleep 0.15 mousedown 1 sleep 0.05)
    shift
    for p in "$@"; do cmd+=(mousemove --window "$WID" "${p%,*}" "${p#*,}" sleep "$pace"); done
    cmd+=(sleep 0.1 mouseup 1)
    xdotool "${cmd[@]}"
}

# The list opened over this level, the wheel turned as the route says, the cell of the next level pressed.
by_list() { # wheel x y
    local inits; inits=$(count "$INIT")
    key Escape; sleep 0.3
    key l; sleep 1.2
    xdotool mousemove --window "$WID" "$WHEEL_X" "$WHEEL_Y"; sleep 0.1
    local n=${1#-} button=4; [ "$1" -lt 0 ] && button=5
    for _ in $(seq 1 "$n"); do xdotool click "$button"; sleep 0.04; done
    sleep 0.4
    xdotool mousemove --window "$WID" "$2" "$3"; sleep 0.1; xdotool mousedown 1; sleep 0.08; xdotool mouseup 1
    wait_log "$INIT" 3 "$inits"
}

browse_list() {
    key l; sleep 1.2
    xdotool mousemove --window "$WID" "$WHEEL_X" "$WHEEL_Y"
    for _ in 1 2 3 4; do xdotool click 5; sleep 0.15; done
    for _ in 1 2 3 4; do xdotool click 4; sleep 0.15; done
    key Escape; sleep 0.8
}

inside() {
    local minutes="$1"; shift
    source <(sed -n '/^window_of()/,/^play_level1()/p' bench/frames.sh | sed '$d')
    local failed=0
    for size in "$@"; do
        local work end samples route
        work=$(mktemp -d)
        route="$work/route.txt"
        dotnet "$tool" unlock "$work/data" 40 >/dev/null
        LOG="$work/data/game.log"
        dotnet "$app" --window "$size" --data-dir "$work/data" --level 1 --ads fill=1,latency=0.3 >"$work/console.txt" 2>&1 &
        PID=$!
        WID=$(window_of "$PID") || { echo "soak: no window"; cat "$work/console.txt"; return 1; }
        samples="$work/rss.txt"
        ( while kill -0 "$PID" 2>/dev/null; do
              awk '/^VmRSS/ { r = $2 } /^RssFile/ { f = $2 } END { if (r) print r, f }' "/proc/$PID/status" 2>/dev/null >>"$samples" || true
              sleep 10
          done ) &
        local sampler=$!
        # The drags for the window as it opened (a screen too small for the size asked shrinks it).
        local WIDTH HEIGHT
        eval "$(xdotool getwindowgeometry --shell "$WID" | grep -E '^(WIDTH|HEIGHT)=')"
        [ "${WIDTH}x${HEIGHT}" = "$size" ] || echo "soak $size: the window opened at ${WIDTH}x${HEIGHT}"
        W=$WIDTH; H=$HEIGHT
        dotnet "$tool" route --window "${WIDTH}x${HEIGHT}" >"$route" || { echo "soak $size: no route"; kill "$PID"; return 1; }
        read -r _ WHEEL_X WHEEL_Y < <(grep '^wheel ' "$route")
        declare -A kind=() battle=() wheel=() cellx=() celly=() points=()
        local first="" last=""
        while read -r _ n _ k b wh cx cy rest; do
            kind[$n]=$k; battle[$n]=$b; wheel[$n]=$wh; cellx[$n]=$cx; celly[$n]=$cy; points[$n]=$rest
            [ -z "$first" ] && first=$n; last=$n
        done < <(grep '^level ' "$route")
        end=$(( $(date +%s) + minutes * 60 ))
        # The splash goes at a click or key once the level is ready behind it.
        wait_log 'ready for the pencil' 20 0 || true
        sleep 0.3; key space
        wait_log 'playable, the splash gone' 8 0 || true
        local played=0 wins=0 missed=0 stuck=0 lists=0 hints=0 level saves inits round=0
        declare -A won=()
        while [ "$(date +%s)" -lt "$end" ]; do
            kill -0 "$PID" 2>/dev/null || { echo "soak: the game ended early"; cat "$work/console.txt"; return 1; }
            level=$(on_level)
            [ -n "${kind[$level]:-}" ] || { echo "soak $size: level '$level' is not on the route"; break; }
            # The first round ends when the first level comes back: by then every level's art has
            # been shown once, so memory should hold from there on.
            [ "$level" = "$first" ] && [ "$played" -gt 0 ] && [ "$round" = 0 ] && round=$(wc -l <"$samples")
            played=$((played + 1))
            sleep 0.8                                                # the level's opening
            if [ $((played % 3)) -eq 2 ]; then                       # a hint: its ad card, closed once it may be
                key h; sleep 7; key Escape; sleep 0.6; hints=$((hints + 1))
            fi
            saves=$(count "$WIN"); inits=$(count "$INIT")
            # shellcheck disable=SC2086
            drag "${kind[$level]}" ${points[$level]}
            if wait_log "$WIN" 5 "$saves"; then
                wins=$((wins + 1)); won[$level]=1
                # The next button comes 2.5 s after the win, or with the battle's end; the win's
                # interstitial card (or the rate popup) is closed first. The last level leads back
                # through the list, once the card is gone (a list opened before it would be under it).
                local wait=$(( ${battle[$level]} == 1 ? 45 : 20 )) t0; t0=$(date +%s)
                sleep 2.6
                [ $((played % 4)) -eq 0 ] && [ "${battle[$level]}" = 0 ] && { browse_list; lists=$((lists + 1)); }
                while [ $(( $(date +%s) - t0 )) -lt "$wait" ]; do
                    key Escape; sleep 0.3
                    if [ "$level" != "$last" ]; then key n; wait_log "$INIT" 1 "$inits" && break
                    else by_list "${wheel[$level]}" "${cellx[$level]}" "${celly[$level]}" && break
                    fi
                done
                [ "$(count "$INIT")" -gt "$inits" ] && continue
                stuck=$((stuck + 1))
            else
                missed=$((missed + 1))
            fi
            by_list "${wheel[$level]}" "${cellx[$level]}" "${celly[$level]}" || stuck=$((stuck + 1))
        done
        kill -TERM "$PID" 2>/dev/null || true
        wait "$PID" || true
        kill "$sampler" 2>/dev/null || true
        echo "soak $size: $played levels played, $wins won (${#won[@]} different levels of ${#kind[@]}), $missed not won by their drag, $stuck times the next level did not come; $hints hints, $lists level lists browsed"
        [ "$wins" -gt 0 ] || { echo "soak $size: FAILED: no level was won"; failed=1; }
        # Resident memory, and within it the mapped files (the runtime's, Skia's and the software GL's
        # code: shared with other programs, not the game's own use); the rest is the game's.
        awk -v size="$size" -v m="$minutes" -v round="$round" '{ kb[NR] = $1; own[NR] = $1 - $2; if ($1 > max) max = $1; if (own[NR] > omax) omax = own[NR] }
            END { if (NR == 0) { print "soak " size ": no samples"; exit }
                  base = (NR > 6) ? kb[6] : kb[1]; obase = (NR > 6) ? own[6] : own[1];
                  printf "soak %s: %d min, %d samples, rss start %.0f MB, after 1 min %.0f MB, end %.0f MB, max %.0f MB, end vs 1 min %+.1f %%; without mapped files: after 1 min %.0f MB, end %.0f MB, max %.0f MB, end vs 1 min %+.1f %%\n",
                         size, m, NR, kb[1] / 1024, base / 1024, kb[NR] / 1024, max / 1024, 100 * (kb[NR] - base) / base,
                         obase / 1024, own[NR] / 1024, omax / 1024, 100 * (own[NR] - obase) / obase;
                  if (round > 0 && round < NR)
                      printf "soak %s: after the first round of the levels (%.1f min) rss %.0f MB, end vs it %+.1f %%; without mapped files %.0f MB, end vs it %+.1f %%\n",
                             size, round / 6, kb[round] / 1024, 100 * (kb[NR] - kb[round]) / kb[round], own[round] / 1024, 100 * (own[NR] - own[round]) / own[round] }' "$samples"
        [ -n "${SOAK_KEEP:-}" ] && { mkdir -p "$SOAK_KEEP"; cp "$samples" "$SOAK_KEEP/rss-$size.txt"; cp "$work/data/game.log" "$SOAK_KEEP/game-$size.log"; cp "$route" "$SOAK_KEEP/route-$size.txt"; }
        rm -rf "$work"
        unset kind battle wheel cellx celly points won
    done
    return "$failed"
}

if [ "${1:-}" = "--inside" ]; then
    shift
    inside "$@"
    exit $?
fi
minutes="${1:-20}"
shift || true
sizes=("$@")
[ ${#sizes[@]} -gt 0 ] || sizes=(540x960 1080x1920)
dotnet build bench/Rubout.Bench -c Release -nologo -v quiet >/dev/null
# XVFB_SERVER_NUM=N picks the virtual screen's display number (runs side by side then cannot race for one).
xvfb=(-a); [ -n "${XVFB_SERVER_NUM:-}" ] && xvfb=(-n "$XVFB_SERVER_NUM")
xvfb-run "${xvfb[@]}" -s "-screen 0 1400x2200x24" bash "$script" --inside "$minutes" "${sizes[@]}"
