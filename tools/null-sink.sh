#!/bin/bash
# Runs a command with a sound device that keeps time like a sound card: a private sound server (pulseaudio, from
# the distribution's packages) with a null sink, which takes samples at the playback rate. ALSA's null device takes
# them as fast as they come, so the audio library's device thread never waits and keeps a core busy; measure the
# game's CPU under this instead.
#   tools/null-sink.sh xvfb-run -a dotnet run -c Release --project bench/Motoca.Bench -- render cap=30
set -euo pipefail
command -v pulseaudio >/dev/null || { echo "null-sink: pulseaudio is not installed (apt-get install pulseaudio)" >&2; exit 2; }
dir=$(mktemp -d)
export HOME="$dir" PULSE_RUNTIME_PATH="$dir/run" PULSE_STATE_PATH="$dir/state"
pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no \
  -L "module-null-sink sink_name=null" -L "module-native-protocol-unix auth-anonymous=1 socket=$dir/native" \
  >"$dir/server.log" 2>&1 &
server=$!
trap 'kill $server 2>/dev/null; wait $server 2>/dev/null; rm -rf "$dir"' EXIT
for _ in $(seq 50); do [ -S "$dir/native" ] && break; sleep 0.1; done
[ -S "$dir/native" ] || { echo "null-sink: the sound server did not start:" >&2; cat "$dir/server.log" >&2; exit 2; }
# The game's audio library talks to the server directly; ALSA's own configuration is left out of it.
unset ALSA_CONFIG_PATH
PULSE_SERVER="unix:$dir/native" "$@"
