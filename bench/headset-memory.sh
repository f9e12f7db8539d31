#!/usr/bin/env bash
# A load run's memory and CPU per headless headset: the program with 1 and with HEADSETS headsets in one process (a
# teacher and students in rooms of 25), on a mosquitto of its own on a free port. Each run lasts SECONDS; its PSS and
# RSS are read from /proc/PID/smaps_rollup near the end, its CPU over the second half. Per headset is
# (PSS with HEADSETS - PSS with 1) / (HEADSETS - 1). With OTHER_DIR (the bin/Release/net10.0 folder of another build of
# src/VelaCortex.Desktop, e.g. an older commit's worktree) both builds run interleaved in the same rounds.
# Usage: bench/headset-memory.sh [HEADSETS] [SECONDS] [ROUNDS] [OTHER_DIR...]
set -euo pipefail
headsets=${1:-100}
seconds=${2:-40}
rounds=${3:-3}
shift $(($# < 3 ? $# : 3))
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build -c Release -v q "$root/src/VelaCortex.Desktop" >/dev/null
builds=("$@" "$root/src/VelaCortex.Desktop/bin/Release/net10.0")
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
work=$(mktemp -d)
printf 'listener %s 127.0.0.1\nallow_anonymous true\npersistence false\nset_tcp_nodelay true\nmax_queued_messages 100000\n' \
  "$port" >"$work/mosquitto.conf"
/usr/sbin/mosquitto -c "$work/mosquitto.conf" >"$work/mosquitto.log" 2>&1 &
broker=$!
trap 'kill "$broker" 2>/dev/null; rm -rf "$work"' EXIT
ticks=$(getconf CLK_TCK)
cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }
kib() { awk -v key="$2:" '$1 == key { print $2 }' "/proc/$1/smaps_rollup"; }

# Prints "PSS_KiB RSS_KiB CPU_PERCENT" of one run.
measure() {
  local dir=$1 count=$2 rooms=$(((count + 24) / 25))
  dotnet "$dir/VelaCortex.dll" --headless --headsets "$count" --rooms "$rooms" --room load \
    --broker "127.0.0.1:$port" --seconds "$seconds" >"$work/run.log" 2>&1 &
  local pid=$! half=$((seconds / 2)) first
  sleep "$half"
  first=$(cpu_ticks "$pid")
  sleep $((seconds - half - 3))
  local pss rss last
  pss=$(kib "$pid" Pss)
  rss=$(kib "$pid" Rss)
  last=$(cpu_ticks "$pid")
  wait "$pid"
  echo "$pss $rss $(awk -v t=$((last - first)) -v hz="$ticks" -v s=$((seconds - half - 3)) 'BEGIN { printf "%.1f", 100 * t / hz / s }')"
}

declare -A results
for ((round = 1; round <= rounds; round++)); do
  for b in "${!builds[@]}"; do
    for count in 1 "$headsets"; do
      figures=$(measure "${builds[$b]}" "$count")
      echo "round $round build $b (${builds[$b]}) headsets $count: PSS RSS KiB, CPU % = $figures, load $(cut -d' ' -f1-3 /proc/loadavg)" >&2
      results[$b,$count]+="$figures"$'\n'
    done
  done
done
median() { grep -v '^$' | sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
column_median() { echo "${results[$1,$2]}" | awk -v c="$3" 'NF { print $c }' | median; }
printf '%-4s %12s %12s %16s %12s %12s  %s\n' build "PSS 1 MB" "PSS $headsets MB" "per headset MB" "RSS $headsets MB" "CPU $headsets %" folder
for b in "${!builds[@]}"; do
  one=$(column_median "$b" 1 1)
  many=$(column_median "$b" "$headsets" 1)
  printf '%-4s %12.1f %12.1f %16.2f %12.1f %12s  %s\n' "$b" "$(echo "$one / 1024" | bc -l)" "$(echo "$many / 1024" | bc -l)" \
    "$(echo "($many - $one) / 1024 / ($headsets - 1)" | bc -l)" "$(echo "$(column_median "$b" "$headsets" 2) / 1024" | bc -l)" \
    "$(column_median "$b" "$headsets" 3)" "${builds[$b]}"
done
