#!/usr/bin/env bash
# The long crash-safety run: the game killed with SIGKILL 200 times (or KILLS) during scripted
# play; see tests/windowed/crash_safety.sh, which CI runs with 30.
#   bash bench/crash.sh [KILLS]   (CRASH_SEED=N repeats a run)
set -euo pipefail
cd "$(dirname "$0")/.."
exec bash tests/windowed/crash_safety.sh "${1:-200}"
