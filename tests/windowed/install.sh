#!/usr/bin/env bash
# Windowed install check: publishes the game, installs it under a fresh prefix, starts the
# installed launcher from another working directory under a virtual X screen and screenshots
# it, then uninstalls and checks that the prefix is as it was before.
set -euo pipefail
cd "$(dirname "$0")/../.."
repo=$(pwd)

missing=()
command -v xvfb-run >/dev/null || missing+=(xvfb xauth)
command -v identify >/dev/null || missing+=(imagemagick)
command -v file >/dev/null || missing+=(file)
if ((${#missing[@]})); then
    echo "install: installing ${missing[*]}"
    sudo=""
    [ "$(id -u)" -ne 0 ] && sudo="sudo"
    $sudo apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
fail() { echo "install: FAIL: $*"; exit 1; }

bash packaging/publish.sh --out "$work/published"
prefix="$work/prefix"
mkdir -p "$prefix/share/applications"
touch "$prefix/share/applications/someone-else.desktop"   # must survive the uninstall
(cd "$prefix" && find . | sort) >"$work/before.txt"

bash "$work/published/install.sh" --prefix "$prefix"
for f in bin/rubout-riddles lib/rubout-riddles/RuboutRiddles lib/rubout-riddles/content/Fonts/OFL.txt \
         share/applications/rubout-riddles.desktop share/icons/hicolor/scalable/apps/rubout-riddles.svg \
         share/icons/hicolor/256x256/apps/rubout-riddles.png; do
    [ -e "$prefix/$f" ] || fail "$f was not installed"
done
grep -qx "Exec=$prefix/bin/rubout-riddles %U" "$prefix/share/applications/rubout-riddles.desktop" || fail "the desktop entry does not run the launcher"

mkdir -p "$work/elsewhere" "$work/data"
status=0
# Every simulated ad load finds an ad: an unfilled one is logged as an error by the ad policy, and
# that chance is not what this check is about.
(cd "$work/elsewhere" && timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" "$prefix/bin/rubout-riddles" \
    --data-dir "$work/data" --ads fill=1,latency=0.3 --screenshot "$work/shot.png" --exit-after-frames 60 >"$work/console.txt" 2>&1) || status=$?
if ((status != 0)); then cat "$work/console.txt"; fail "the installed game exited with $status"; fi
grep -q "ERROR" "$work/data/game.log" && { cat "$work/data/game.log"; fail "the installed game logged errors"; }
colours=$(identify -format '%k' "$work/shot.png")
echo "install: the installed game drew ${colours} colours"
((colours >= 300)) || fail "the screenshot shows too few colours (blank or error screen?)"

"$prefix/bin/rubout-riddles" --help >/dev/null || fail "the launcher does not answer --help"
bash "$repo/install.sh" --uninstall --prefix "$prefix"
(cd "$prefix" && find . | sort) >"$work/after.txt"
diff "$work/before.txt" "$work/after.txt" || fail "the uninstall left or removed something (diff above)"
echo "install: passed ($(du -sh "$work/published" | cut -f1) published)"
