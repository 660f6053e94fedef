#!/usr/bin/env bash
# Crash safety of the player's progress: the real game, in the game scene under a virtual X
# screen, is played by a script (level 1 won by rubbing its answer when the game has levels,
# the window left and re-entered, which saves, and a polite quit, which saves) and killed with
# SIGKILL at a random moment of it, again and again on one data folder. After every kill:
#   - the next start finds no GameData.gd.bad and its log says the save loaded;
#   - the save holds at least the progress the killed run loaded, and every win whose save the
#     log had reported: progress goes back by at most the last win, never by more;
#   - a run adds at most the one win it played.
# Kills are aimed at a moment picked at random in the run, or just after the answer's last
# stroke (the win's save), a pause (the pause save) or the polite quit (the quit save).
#   bash tests/windowed/crash_safety.sh [KILLS]   (default 30; CRASH_SEED=N repeats a run)
set -euo pipefail
cd "$(dirname "$0")/../.."
script="$(pwd)/tests/windowed/crash_safety.sh"
kills_wanted="${1:-30}"

if [ "${2:-}" != "--inside" ]; then
    missing=()
    command -v xvfb-run >/dev/null || missing+=(xvfb xauth)
    command -v xdotool >/dev/null || missing+=(xdotool)
    command -v xwininfo >/dev/null || missing+=(x11-utils)
    if ((${#missing[@]})); then
        echo "crash_safety: installing ${missing[*]}"
        sudo=""
        [ "$(id -u)" -ne 0 ] && sudo="sudo"
        $sudo apt-get update -qq >/dev/null
        DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
    fi
    dotnet build src/Rubout.Desktop -c Release -nologo -v quiet >/dev/null
    # -noreset: a killed game is often the screen's last client, and a server resetting itself
    # refuses the next start's connection now and then.
    exec xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" bash "$script" "$kills_wanted" --inside
fi

seed="${CRASH_SEED:-$(( $(date +%s) % 32768 ))}"
RANDOM=$seed
app="src/Rubout.Desktop/bin/Release/net10.0/RuboutRiddles.dll"
work=$(mktemp -d)
data="$work/data"
mkdir -p "$data"
pid=""
cleanup() {
    [ -n "$pid" ] && kill -KILL "$pid" 2>/dev/null || true
    [ -n "${COPROC_PID:-}" ] && kill "$COPROC_PID" 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "crash_safety: FAIL (seed $seed, kill $killed): $*"; [ -f "${console:-}" ] && tail -40 "$console"; exit 1; }

# The save reader runs beside the game for the whole test; it answers one line per data folder.
dotnet build bench/crash/progress.cs -nologo -v quiet >/dev/null 2>&1 || dotnet build bench/crash/progress.cs -nologo -v quiet
coproc PROGRESS { dotnet run --no-build bench/crash/progress.cs; }
progress() {
    local line
    echo "$1" >&"${PROGRESS[1]}"
    IFS= read -r -t 30 line <&"${PROGRESS[0]}" || { echo "the save reader did not answer"; return 1; }
    echo "$line"
}
field() { sed -n "s/.*$1=\([0-9]*\).*/\1/p" <<<"$2"; }

has_levels=false
[ -f content/Level/Level_1.json ] && has_levels=true
root=$(xwininfo -root | awk '/Window id:/ { print $4 }')

# World units to window pixels: the 9:16 game area (5.625 x 10 units) fitted in the window.
unit=0; cx=0; cy=0
px() { awk -v u="$unit" -v c="$cx" -v v="$1" 'BEGIN { printf "%d", c + v * u }'; }
py() { awk -v u="$unit" -v c="$cy" -v v="$1" 'BEGIN { printf "%d", c - v * u }'; }
# Level 1's answer: rub the quilt (x -1.8..0.62, y 0.05..-1.8) in rows 0.3 apart, one stroke.
rub_level_one() {
    local cmd=(mousemove --window "$wid" "$(px -1.8)" "$(py 0.05)" sleep 0.1 mousedown 1)
    local y=0.05 flip=0 x1 x2 k
    while awk -v y="$y" 'BEGIN { exit !(y >= -1.801) }'; do
        if [ $flip -eq 0 ]; then x1=-1.8; x2=0.62; else x1=0.62; x2=-1.8; fi
        for k in 0 1 2 3 4 5 6 7 8; do
            cmd+=(mousemove --window "$wid" "$(px "$(awk -v a="$x1" -v b="$x2" -v k=$k 'BEGIN { print a + (b - a) * k / 8 }')")" "$(py "$y")" sleep 0.02)
        done
        flip=$((1 - flip))
        y=$(awk -v y="$y" 'BEGIN { print y - 0.3 }')
    done
    cmd+=(mouseup 1)
    xdotool "${cmd[@]}" 2>/dev/null || true
}
alive() { kill -0 "$pid" 2>/dev/null; }
saves() { grep -c '\[SaveData\] Done' "$console" || true; }
# Waits up to $1 seconds for the console to show more than $2 saves.
wait_save() { local t=0; while ((t < $1 * 20)); do alive || return 1; (( $(saves) > $2 )) && return 0; sleep 0.05; t=$((t + 1)); done; return 1; }
rand_ms() { echo $((RANDOM % ($1 + 1))); }
pause_ms() { sleep "$(awk -v m="$1" 'BEGIN { printf "%.3f", m / 1000 }')"; }

killed=0; runs=0; wins_saved=0; temps_removed=0; quits_finished=0
declare -A by_mode=([any]=0 [win]=0 [pause]=0 [quit]=0)
start=$(date +%s)
modes=(any pause quit)
any_ms=3000        # a run without levels: start, two pauses, the quit
if $has_levels; then modes=(any win win pause quit); any_ms=11000; fi
echo "crash_safety: seed $seed, $kills_wanted kills wanted, levels: $has_levels"

while ((killed < kills_wanted)); do
    runs=$((runs + 1))
    ((runs <= kills_wanted * 3)) || fail "too many runs ended before their kill"
    before=$(progress "$data") || fail "$before"
    [[ "$before" == unreadable* ]] && fail "the save does not load: $before"
    wins_before=$(field wins "$before"); wins_before=${wins_before:-0}
    unlocked_before=$(field unlocked "$before"); unlocked_before=${unlocked_before:-0}

    args=(--scene game --data-dir "$data" --window 540x960 --exit-after-frames 100000)
    $has_levels && ((unlocked_before > 0)) && args+=(--level 1)
    console="$work/console-$runs.txt"
    # The game runs under a small shell that keeps its exit code (and says nothing of the kill).
    rm -f "$work/pid" "$work/rc"
    bash -c 'dotnet "$@" >"$0" 2>&1 & echo $! >"'"$work"'/pid"; wait $!; echo $? >"'"$work"'/rc"' "$console" "$app" "${args[@]}" 2>/dev/null &
    runner=$!
    for _ in $(seq 1 100); do [ -s "$work/pid" ] && break; sleep 0.01; done
    pid=$(cat "$work/pid")
    mode=${modes[RANDOM % ${#modes[@]}]}

    # An "any" kill lands at a random moment of the whole run, start-up included.
    killer=""
    if [ "$mode" = any ]; then
        (pause_ms "$(rand_ms "$any_ms")"; kill -KILL "$pid" 2>/dev/null && echo killed >"$work/killer-$runs") &
        killer=$!
    fi
    kill_now() { alive && kill -KILL "$pid" 2>/dev/null && echo killed >"$work/killer-$runs"; true; }

    wid=""
    for _ in $(seq 1 300); do
        alive || break
        wid=$(xdotool search --name '^Rubout Riddles$' 2>/dev/null | head -1 || true)
        [ -n "$wid" ] && break
        sleep 0.05
    done
    [ -z "$wid" ] && alive && fail "no window within 15 s"
    # The data loads on the first frames; the level opens once remote settings answered.
    for _ in $(seq 1 200); do
        alive || break
        grep -q 'INIT Level_1\|\[Firebase\] TypeMap' "$console" && break
        sleep 0.05
    done
    if [ -n "$wid" ] && alive; then
        if $has_levels; then
            # The level answers the pencil once the start-up splash is away (the game logs it).
            for _ in $(seq 1 200); do alive || break; grep -q 'playable, the splash gone' "$console" && break; sleep 0.05; done
            sleep 0.2
            eval "$(xdotool getwindowgeometry --shell "$wid" 2>/dev/null || echo WIDTH=540 HEIGHT=960)"
            unit=$(awk -v w="$WIDTH" -v h="$HEIGHT" 'BEGIN { u = w / 5.625; if (h / 10 < u) u = h / 10; print u }')
            cx=$((WIDTH / 2)); cy=$((HEIGHT / 2))
            n=$(saves)
            rub_level_one
            if [ "$mode" = win ]; then pause_ms "$(rand_ms 400)"; kill_now; fi
            if wait_save 3 "$n"; then wins_saved=$((wins_saved + 1)); echo win >"$work/won-$runs"; fi
        fi
        for _ in 1 2; do
            alive || break
            xdotool windowfocus "$root" 2>/dev/null || true        # the window left: the game pauses and saves
            if [ "$mode" = pause ]; then pause_ms "$(rand_ms 60)"; kill_now; fi
            sleep 0.3
            xdotool windowfocus "$wid" 2>/dev/null || true         # back: the game resumes
            sleep 0.3
        done
        if alive; then
            kill -TERM "$pid" 2>/dev/null || true                   # a polite quit: the game saves and ends
            if [ "$mode" = quit ]; then pause_ms "$(rand_ms 60)"; kill_now; fi
        fi
    fi
    if [ -n "$killer" ]; then
        # An "any" kill still to come waits for its moment unless the run ended first.
        while alive && kill -0 "$killer" 2>/dev/null; do sleep 0.05; done
        kill "$killer" 2>/dev/null || true
        wait "$killer" 2>/dev/null || true
    fi
    for _ in $(seq 1 200); do alive || break; sleep 0.05; done
    alive && { kill -KILL "$pid"; fail "the game did not end within 10 s of its quit"; }
    wait "$runner" 2>/dev/null || true
    rc=$(cat "$work/rc" 2>/dev/null || echo lost)
    pid=""

    # The start of this run: the save it found loaded, and nothing was put aside as broken.
    [ -e "$data/GameData.gd.bad" ] && fail "the game put the save aside as GameData.gd.bad"
    grep -q '\[LoadData\]: Exception' "$console" && fail "the save did not load"
    if [[ "$before" != none ]] && grep -q 'INIT Level_1\|\[Firebase\] TypeMap' "$console"; then
        grep -q '\[LoadData\] Done: GameData' "$console" || fail "the log does not show the save loaded"
    fi
    removed=$(sed -n 's/.*\[SaveData\] Removed \([0-9]*\) unfinished.*/\1/p' "$console" | head -1)
    temps_removed=$((temps_removed + ${removed:-0}))

    # A kill sent just as the game ended finds it already gone: that run counts as a quit.
    if [ "$rc" = 137 ] && [ -f "$work/killer-$runs" ]; then
        killed=$((killed + 1))
        by_mode[$mode]=$((by_mode[$mode] + 1))
    elif [ "$rc" = 0 ]; then
        quits_finished=$((quits_finished + 1))
    else
        fail "the game exited with $rc"
    fi

    after=$(progress "$data") || fail "$after"
    [[ "$after" == unreadable* ]] && fail "the save does not load after the kill: $after"
    [[ "$before" != none && "$after" == none ]] && fail "the save is gone"
    wins_after=$(field wins "$after"); wins_after=${wins_after:-0}
    unlocked_after=$(field unlocked "$after"); unlocked_after=${unlocked_after:-0}
    ((wins_after >= wins_before)) || fail "the wins went back from $wins_before to $wins_after"
    ((unlocked_after >= unlocked_before)) || fail "the unlocked levels went back from $unlocked_before to $unlocked_after"
    ((wins_after <= wins_before + 1)) || fail "one run of one win added $((wins_after - wins_before)) wins"
    if [ -f "$work/won-$runs" ]; then
        ((wins_after == wins_before + 1)) || fail "the win's save was reported, yet the save holds $wins_after wins, not $((wins_before + 1))"
    fi
    rm -f "$console"
done

# A last, ordinary start on the same folder: the save loads and the game runs.
console="$work/console-last.txt"
dotnet "$app" --scene game --data-dir "$data" --exit-after-frames 120 >"$console" 2>&1 || fail "the last start exited with $?"
[ -e "$data/GameData.gd.bad" ] && fail "the last start put the save aside"
if [ -f "$data/GameData.gd" ]; then grep -q '\[LoadData\] Done: GameData' "$console" || fail "the last start did not load the save"; fi
final=$(progress "$data")
echo "crash_safety: $killed kills in $runs runs ($(($(date +%s) - start)) s): any moment ${by_mode[any]}, after the win ${by_mode[win]}, after a pause ${by_mode[pause]}, after the quit ${by_mode[quit]}; $quits_finished runs quit before their kill"
echo "crash_safety: wins saved $wins_saved, unfinished temporary files removed at start $temps_removed, save now: $final"
echo "crash_safety: passed"
