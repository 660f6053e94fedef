#!/usr/bin/env bash
# Windowed check that every language's text is drawn with real glyphs.
#
# The desktop shows the "ui-glyphs" screen (ten languages, three lines each, black on white)
# in a 1080x1920 window and in a small 1280x720 landscape one (15-pixel text, the game area
# between bars) under a virtual X screen and logs where each line is drawn and how
# wide the font metrics say it is. For every line the ink seen in the screenshot must end
# where the metrics put the line's end (give or take a quarter of the text size; trailing
# punctuation may end in blank space): a glyph the font lacks draws as nothing, or as a '?'
# of another width, so its line comes out wrong; a character the metrics find missing from
# the font fails at once. A second run draws every line with the Latin font while measuring
# with the right ones, as if the window used the wrong file; it must fail for the Chinese,
# Japanese and Korean lines, which shows the check can see missing glyphs. In the small window
# a line whose spaces were lost ends short of its metrics and fails too.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
cd "$root"
work="$(mktemp -d)"
trap '[[ -n "${UI_GLYPHS_DEBUG:-}" ]] && cat "$work"/real.txt "$work"/forced.txt; rm -rf "$work"' EXIT

command -v xvfb-run >/dev/null && command -v convert >/dev/null || {
  echo "ui_glyphs: needs xvfb-run and imagemagick (apt-get install -y xvfb imagemagick)" >&2
  exit 1
}

dotnet build src/Rubout.Desktop -nologo -v quiet >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
dll="src/Rubout.Desktop/bin/Debug/net10.0/RuboutRiddles.dll"

shoot() { # name WxH [VAR=value...]
  local name="$1" window="$2"; shift 2
  env "$@" xvfb-run -a -s "-screen 0 1400x2000x24" dotnet "$dll" --scene ui-glyphs --window "$window" \
    --data-dir "$work/$name" --screenshot "$work/$name.png" --exit-after-frames 20 >"$work/$name.out" 2>&1 || {
    cat "$work/$name.out"; echo "ui_glyphs: the desktop did not run" >&2; exit 1; }
  [[ -f "$work/$name.png" ]] || { cat "$work/$name.out"; echo "ui_glyphs: no screenshot" >&2; exit 1; }
}

# The game area's left and top edges in a window (9:16, centred between bars).
area_offset() { # WxH -> "left top"
  local ww="${1%x*}" wh="${1#*x}" aw ah
  aw=$ww; ah=$(( (ww * 16 + 4) / 9 ))
  if (( ah > wh )); then ah=$wh; aw=$(( (wh * 9 + 8) / 16 )); fi
  echo "$(( (ww - aw) / 2 )) $(( (wh - ah) / 2 ))"
}

# Prints one line per drawn text line: "ok|bad language width-by-metrics ink-right-edge".
measure() { # name WxH
  local name="$1" lines=0 left top
  read -r left top < <(area_offset "$2")
  while read -r lang x y w core h missing font; do
    lines=$((lines + 1))
    x=$(( x + left )); y=$(( y + top ))
    local cx=$(( x > h ? x - h / 2 : 0 )) cw=$(( w + 2 * h ))
    local box ink offset right
    box="$(convert "$work/$name.png" -crop "${cw}x${h}+${cx}+${y}" +repage -fuzz 30% -format '%@' info: 2>/dev/null)"
    ink="${box%%x*}"
    offset="${box#*+}"; offset="${offset%%+*}"
    right=$(( offset + ink - (x - cx) ))
    local limit=$(( h / 4 > 2 ? h / 4 : 2 ))
    if (( missing == 0 && ink > 0 && right >= core - limit && right <= w + limit )); then echo "ok $lang $w $right"; else echo "bad $lang $w $right"; fi
  done < <(grep -F '[UiGlyphs] row ' "$work/$name/game.log" | sed 's/.*\[UiGlyphs\] row //')
  (( lines == 30 )) || { echo "ui_glyphs: expected 30 lines in the log of $name, saw $lines" >&2; exit 1; }
}

check() { # WxH
  local window="$1" tag="${1/x/_}"
  shoot "real$tag" "$window"
  measure "real$tag" "$window" >"$work/real$tag.txt"
  cat "$work/real$tag.txt" >>"$work/real.txt"
  if grep -q '^bad' "$work/real$tag.txt"; then
    echo "ui_glyphs: lines drawn wrong in $window (language, width by metrics, ink end seen):" >&2
    grep '^bad' "$work/real$tag.txt" >&2
    cp "$work/real$tag.png" "${UI_GLYPHS_KEEP:-/tmp}/ui_glyphs_failed_$tag.png" 2>/dev/null || true
    exit 1
  fi

  shoot "forced$tag" "$window" RUBOUT_GLYPHS_FORCE_FONT=NotoSans-Regular.ttf
  measure "forced$tag" "$window" >"$work/forced$tag.txt"
  cat "$work/forced$tag.txt" >>"$work/forced.txt"
  for lang in Chinese Japanese Korean; do
    grep -q "^bad $lang " "$work/forced$tag.txt" || {
      echo "ui_glyphs: the check did not notice $lang drawn with a font that lacks it in $window" >&2
      cat "$work/forced$tag.txt" >&2
      exit 1
    }
  done
  if grep -qE '^bad (English|French|German|Italian|Russian|Spanish|Vietnamese) ' "$work/forced$tag.txt"; then
    echo "ui_glyphs: Latin and Cyrillic lines failed with their own font in $window" >&2
    cat "$work/forced$tag.txt" >&2
    exit 1
  fi
}

: >"$work/real.txt"
: >"$work/forced.txt"
check 1080x1920
check 1280x720

echo "ui_glyphs: all $(grep -c '^ok' "$work/real.txt") lines (two window sizes) drawn with their glyphs in ten languages"
