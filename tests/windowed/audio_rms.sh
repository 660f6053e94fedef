#!/usr/bin/env bash
# Windowed audio check: starts the desktop game in a virtual X screen with a PulseAudio null
# sink as its sound card, records the sink's monitor while the game starts and plays its
# effects, and fails when the recording is silence.
#   AUDIO_RMS_SCENE   scene to start (default: sound-check: the sound manager's intro, then effects)
#   AUDIO_RMS_FRAMES  frames to run (default: 240, four seconds)
#   AUDIO_RMS_MIN     smallest RMS amplitude that counts as sound (default: 0.001, -60 dBFS)
set -euo pipefail
cd "$(dirname "$0")/../.."

scene=${AUDIO_RMS_SCENE:-sound-check}
frames=${AUDIO_RMS_FRAMES:-240}
min_rms=${AUDIO_RMS_MIN:-0.001}

missing=()
command -v pulseaudio >/dev/null || missing+=(pulseaudio)
command -v parec >/dev/null || missing+=(pulseaudio-utils)
command -v sox >/dev/null || missing+=(sox)
command -v xvfb-run >/dev/null || missing+=(xvfb)
if ((${#missing[@]})); then
  echo "audio_rms: installing ${missing[*]}"
  sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  $sudo apt-get update -qq >/dev/null
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

work=$(mktemp -d)
export XDG_RUNTIME_DIR="$work/run"
mkdir -p "$XDG_RUNTIME_DIR" "$work/data"
chmod 700 "$XDG_RUNTIME_DIR"
rec_pid=""
cleanup() {
  [[ -n "$rec_pid" ]] && kill "$rec_pid" 2>/dev/null || true
  pulseaudio --kill 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

pulseaudio -n --daemonize=yes --exit-idle-time=-1 --disallow-exit \
  --load="module-native-protocol-unix" \
  --load="module-null-sink sink_name=game_null rate=44100 channels=2" \
  --load="module-always-sink" 2>"$work/pulse.log" || { cat "$work/pulse.log"; echo "audio_rms: FAIL: pulseaudio did not start"; exit 1; }
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink game_null

dotnet build src/Rubout.Desktop -v quiet -nologo >/dev/null

parec -d game_null.monitor --file-format=wav "$work/rec.wav" &
rec_pid=$!

status=0
timeout 180 xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet run --project src/Rubout.Desktop --no-build -- \
  --scene "$scene" --data-dir "$work/data" --exit-after-frames "$frames" >"$work/game.log" 2>&1 || status=$?

kill -INT "$rec_pid" 2>/dev/null || true
wait "$rec_pid" 2>/dev/null || true
rec_pid=""

if ((status != 0)); then
  cat "$work/game.log"
  echo "audio_rms: FAIL: the game exited with $status"
  exit 1
fi
if ! grep -q "\[Audio\] audio device ready" "$work/game.log"; then
  cat "$work/game.log"
  echo "audio_rms: FAIL: the game did not open the audio device"
  exit 1
fi

stats=$(sox "$work/rec.wav" -n remix 1 stat 2>&1 || true)
seconds=$(awk '/^Length \(seconds\)/ {print $3}' <<<"$stats")
rms=$(awk '/^RMS +amplitude/ {print $3}' <<<"$stats")
peak=$(awk '/^Maximum amplitude/ {print $3}' <<<"$stats")
echo "audio_rms: scene $scene, recorded ${seconds:-0} s, RMS ${rms:-none}, peak ${peak:-none}"
if [[ -z "$rms" ]] || awk -v r="$rms" -v m="$min_rms" 'BEGIN { exit !(r < m) }'; then
  echo "audio_rms: FAIL: the recording is silence"
  exit 1
fi
echo "audio_rms: ok"
