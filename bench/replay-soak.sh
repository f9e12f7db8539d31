#!/usr/bin/env bash
# A class process replaying the sample lesson in a loop for MINUTES, with the program's own collector settings (server
# collection, no profile-guided tiers, no thread-pool spinning): one table row of memory figures a minute, and the growth
# over the last half of the run at the end.
# Usage: bench/replay-soak.sh MINUTES [STUDENTS] [SPEED] [seek|restart]
set -euo pipefail
minutes=${1:?minutes}
students=${2:-1}
speed=${3:-1}
loop=${4:-seek}
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build -c Release -v q "$root/bench/VelaCortex.Benchmarks" >/dev/null
# The run goes on from a copy of the build, so the tree can be built again while it runs.
copy=$(mktemp -d)
trap 'rm -rf "$copy"' EXIT
cp -r "$root/bench/VelaCortex.Benchmarks/bin/Release/net10.0/." "$copy"
DOTNET_gcServer=1 DOTNET_TieredPGO=0 DOTNET_ThreadPool_UnfairSemaphoreSpinLimit=0 \
  dotnet "$copy/VelaCortex.Benchmarks.dll" --replay-soak "$minutes" "$students" "$speed" "$loop"
