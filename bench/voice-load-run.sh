#!/usr/bin/env bash
# A load run with voice: HEADSETS headless headsets in ROOMS rooms in one process (each room's teacher speaks a sentence
# made with espeak-ng, the students listen), the embedded broker and murmurd on free ports. Over a window of the run
# (from 20 s in until 10 s before its end, once everyone has joined) it prints the CPU of the headsets' process and of
# murmurd from /proc, and the "Started speaking" events the listeners logged: one per playing of the sentence a
# listener heard is right (the sentence plays every 2.7 s + Voice:RepeatSeconds).
# Usage: bench/voice-load-run.sh [HEADSETS] [ROOMS] [SECONDS]
set -euo pipefail
headsets=${1:-300}
rooms=${2:-10}
seconds=${3:-90}
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build -c Release -v q "$root/src/VelaCortex.Desktop" >/dev/null
espeak-ng -w "$work/speech.wav" "hide the thalamus, then show the cerebellum"
port=$(python3 -c "import socket; s = socket.socket(); s.bind(('127.0.0.1', 0)); print(s.getsockname()[1])")
dotnet "$root/src/VelaCortex.Desktop/bin/Release/net10.0/VelaCortex.dll" --headless --headsets "$headsets" --rooms "$rooms" \
  --room load --Voice:LoadRun=true --chat-wav "$work/speech.wav" --Broker:Port="$port" --seconds "$seconds" >"$work/run.log" 2>&1 &
app=$!
sleep 20
server=$(ps -o pid=,comm= --ppid "$app" | awk '$2 == "murmurd" { print $1 }')
ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }
app0=$(ticks "$app"); server0=$(ticks "$server"); start0=$(date +%s.%N); heard0=$(grep -c "Started speaking" "$work/run.log" || true)
sleep $((seconds - 30))
app1=$(ticks "$app"); server1=$(ticks "$server"); start1=$(date +%s.%N); heard1=$(grep -c "Started speaking" "$work/run.log" || true)
wait "$app"
listeners=$((headsets - rooms))
python3 - "$app0" "$app1" "$server0" "$server1" "$start0" "$start1" "$heard0" "$heard1" "$headsets" "$listeners" "$(getconf CLK_TCK)" <<'PY'
import sys
a0, a1, s0, s1, t0, t1, h0, h1, headsets, listeners, hz = map(float, sys.argv[1:])
window = t1 - t0
app = (a1 - a0) / hz / window * 100
print(f"window {window:.0f} s: headsets' process {app:.0f}% of a core ({app / headsets:.2f}% per headset), murmurd {(s1 - s0) / hz / window * 100:.0f}%")
print(f"Started speaking in the window: {h1 - h0:.0f}, {(h1 - h0) / listeners / window * 60:.1f} per listener per minute")
PY
echo "Started speaking per listener over the whole run (count: listeners):"
grep "Started speaking" "$work/run.log" | awk '{ print $1 }' | sort | uniq -c | awk '{ print $1 }' | sort -n | uniq -c | awk '{ print "  " $2 ": " $1 }'
