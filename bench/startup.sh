#!/usr/bin/env bash
# Start-up time of the desktop game: from process start to the first drawn frame of the demo,
# in a Release build, several runs under one virtual screen; prints each run and the median.
# Usage: bash bench/startup.sh [runs]   (needs xvfb-run, as .ci/run installs it)
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-7}"

if [ "${2:-}" = "--inside" ]; then
    app="src/Rubout.Desktop/bin/Release/net10.0/RuboutRiddles.dll"
    times=()
    for i in $(seq 1 "$runs"); do
        data=$(mktemp -d)
        ms=$(dotnet "$app" --data-dir "$data" --print-startup --exit-after-frames 2 2>/dev/null | sed -n 's/^startup_ms=//p')
        rm -rf "$data"
        echo "run $i: ${ms} ms"
        times+=("$ms")
    done
    printf '%s\n' "${times[@]}" | sort -n | awk '{ a[NR] = $1 } END { m = (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2; print "median: " m " ms over " NR " runs" }'
    exit 0
fi

dotnet build src/Rubout.Desktop -c Release -nologo -v quiet >/dev/null
xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" "$runs" --inside
