#!/usr/bin/env bash
# The window's frame rate at 1280x720 under a virtual display, for the teacher's desk: each case in its own process,
# the cases interleaved, ROUNDS rounds, and the median of each case's average frame rate (the solo student is the
# reference). Usage: bench/desk-frames.sh [FRAMES] [ROUNDS]
set -euo pipefail
frames=${1:-1000}
rounds=${2:-3}
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build -c Release -v q "$root/bench/VelaCortex.Benchmarks" >/dev/null
dll="$root/bench/VelaCortex.Benchmarks/bin/Release/net10.0/VelaCortex.Benchmarks.dll"
cases=(teacher teacher-cut-marker teacher-clip student classroom3)
declare -A results
for ((round = 1; round <= rounds; round++)); do
  for kind in "${cases[@]}"; do
    fps=$(xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$dll" --desk-frames "$kind" "$frames" 2>&1 \
      | sed -n 's/.*Average frame rate[^:]*: \([0-9.]*\) fps.*/\1/p' | tail -1)
    echo "round $round $kind ${fps:-none}" >&2
    results[$kind]+="${fps:-0} "
  done
done
median() { tr ' ' '\n' | grep -v '^$' | sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
reference=$(echo "${results[student]}" | median)
printf '%-20s %8s %10s\n' case "fps" "x student"
for kind in "${cases[@]}"; do
  m=$(echo "${results[$kind]}" | median)
  printf '%-20s %8s %10s\n' "$kind" "$m" "$(awk -v a="$m" -v b="$reference" 'BEGIN { printf "%.2f", a / b }')"
done
