#!/usr/bin/env bash
# The window's frame rate at 1280x720 under a virtual display, for the teacher's desk: each case in its own process,
# the cases interleaved, ROUNDS rounds, and the median of each case's average frame rate (the solo student is the
# reference), with the median processor time a frame over all the process's threads (less swayed by the machine's other
# load than the frame rate; "-" for a build that does not report it), and the class window's frame rate as a share of
# the solo teacher's. With OTHER_DLL (a VelaCortex.Benchmarks.dll of another build, e.g. an older commit's) both builds
# run interleaved in the same rounds and the table has columns for each. The load average is printed with the table.
# Usage: bench/desk-frames.sh [FRAMES] [ROUNDS] [OTHER_DLL]
set -euo pipefail
frames=${1:-1000}
rounds=${2:-3}
other=${3:-}
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build -c Release -v q "$root/bench/VelaCortex.Benchmarks" >/dev/null
builds=("$root/bench/VelaCortex.Benchmarks/bin/Release/net10.0/VelaCortex.Benchmarks.dll")
names=(this)
if [ -n "$other" ]; then
  builds=("$other" "${builds[@]}")
  names=(other this)
fi
cases=(teacher teacher-cut-marker teacher-clip student classroom3)
declare -A results
declare -A processor
for ((round = 1; round <= rounds; round++)); do
  for kind in "${cases[@]}"; do
    for b in "${!builds[@]}"; do
      line=$(xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "${builds[$b]}" --desk-frames "$kind" "$frames" 2>&1 \
        | grep 'Average frame rate' | tail -1)
      fps=$(echo "$line" | sed -n 's/.*Average frame rate[^:]*: \([0-9.]*\) fps.*/\1/p')
      ms=$(echo "$line" | sed -n 's/.*processor time \([0-9.]*\) ms.*/\1/p')
      echo "round $round ${names[$b]} $kind ${fps:-none} fps ${ms:--} ms" >&2
      results[${names[$b]},$kind]+="${fps:-0} "
      processor[${names[$b]},$kind]+="${ms:--} "
    done
  done
done
median() { tr ' ' '\n' | { grep -v '^$' || true; } | sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
printf '%-20s' case
for name in "${names[@]}"; do printf '%10s %10s %10s' "$name fps" "x student" "ms/frame"; done
echo
for kind in "${cases[@]}"; do
  printf '%-20s' "$kind"
  for name in "${names[@]}"; do
    m=$(echo "${results[$name,$kind]}" | median)
    reference=$(echo "${results[$name,student]}" | median)
    ms=$(echo "${processor[$name,$kind]}" | tr ' ' '\n' | { grep -v '^-*$' || true; } | median)
    printf '%10s %10s %10s' "$m" "$(awk -v a="$m" -v b="$reference" 'BEGIN { printf "%.2f", a / b }')" "${ms:--}"
  done
  echo
done
printf '%-20s' "classroom3/teacher"
for name in "${names[@]}"; do
  class=$(echo "${results[$name,classroom3]}" | median)
  solo=$(echo "${results[$name,teacher]}" | median)
  printf '%10s %10s %10s' "$(awk -v a="$class" -v b="$solo" 'BEGIN { printf "%.2f", a / b }')" "" ""
done
echo
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
