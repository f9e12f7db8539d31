#!/usr/bin/env bash
# Start-up time: from the program's start to the end of its first frame and exit (assets read, the scene built, the
# broker reached), headless on a mosquitto of its own and as a window under a virtual display, ROUNDS rounds with the
# builds interleaved, the median of each. With OTHER_DIR (the bin/Release/net10.0 folder of another build of
# src/VelaCortex.Desktop, e.g. an older commit's worktree) both builds run in the same rounds.
# Usage: bench/startup-time.sh [ROUNDS] [OTHER_DIR...]
set -euo pipefail
rounds=${1:-5}
shift $(($# < 1 ? $# : 1))
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build -c Release -v q "$root/src/VelaCortex.Desktop" >/dev/null
builds=("$@" "$root/src/VelaCortex.Desktop/bin/Release/net10.0")
free_port() { python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
port=$(free_port)
work=$(mktemp -d)
printf 'listener %s 127.0.0.1\nallow_anonymous true\npersistence false\nset_tcp_nodelay true\n' "$port" >"$work/mosquitto.conf"
/usr/sbin/mosquitto -c "$work/mosquitto.conf" >"$work/mosquitto.log" 2>&1 &
broker=$!
trap 'kill "$broker" 2>/dev/null; rm -rf "$work"' EXIT

# Prints the milliseconds one run took.
run_ms() {
  local start end
  start=$(date +%s%N)
  "$@" >"$work/run.log" 2>&1
  end=$(date +%s%N)
  echo $(((end - start) / 1000000))
}

declare -A results
for ((round = 1; round <= rounds; round++)); do
  for b in "${!builds[@]}"; do
    program="${builds[$b]}/VelaCortex.dll"
    headless=$(run_ms dotnet "$program" --headless --frames 1 --broker "127.0.0.1:$port")
    window=$(run_ms xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$program" --frames 1 --broker "127.0.0.1:$port")
    echo "round $round build $b: headless $headless ms, window $window ms, load $(cut -d' ' -f1-3 /proc/loadavg)" >&2
    results[$b,headless]+="$headless "
    results[$b,window]+="$window "
  done
done
median() { tr ' ' '\n' | grep -v '^$' | sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
printf '%-4s %14s %14s  %s\n' build "headless ms" "window ms" folder
for b in "${!builds[@]}"; do
  printf '%-4s %14s %14s  %s\n' "$b" "$(echo "${results[$b,headless]}" | median)" "$(echo "${results[$b,window]}" | median)" "${builds[$b]}"
done
