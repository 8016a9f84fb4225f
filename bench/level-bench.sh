#!/usr/bin/env bash
# A whole regular level played by the built-in player, headless, timed as a whole process (figures go on
# the issue): `chalkrun --headless --autoplay --seed S --frames N` on a data folder holding a regular level,
# N being the frames from the first to the end screen (found by `level-frames`, which plays the level
# as the executable does). Also `--frames 1` on the same folder, the start-up alone. Prints the game seconds
# (N / 60) per wall second, with and without the start-up. Uses hyperfine when present.
#   bench/level-bench.sh [runs]        (runs per seed, default 10; SEEDS="1 2 3 8" covers the four regular maps)
set -euo pipefail
cd "$(dirname "$0")/.."

RUNS=${1:-10}
SEEDS=${SEEDS:-"1 2 3 8"}

dotnet build src/Chalkrun -c Release -v q -nologo >/dev/null
dotnet build bench/Chalkrun.Benchmarks -c Release -v q -nologo >/dev/null
app=src/Chalkrun/bin/Release/net10.0/chalkrun.dll
bench=bench/Chalkrun.Benchmarks/bin/Release/net10.0/Chalkrun.Benchmarks.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
echo "$(nproc) CPUs, load average $(cut -d' ' -f1-3 /proc/loadavg)"

# Median and spread, in ms, of a command run RUNS times, each on a freshly stored level.
time_runs() {
  if command -v hyperfine >/dev/null 2>&1; then
    hyperfine -N -w 1 -r "$RUNS" --prepare "rm -rf $work/d && dotnet $bench store-level $work/d" \
      --export-json "$work/t.json" "$*" >/dev/null
    python3 -c "import json,sys; r=json.load(open(sys.argv[1]))['results'][0]; print(round(r['median']*1000), round(r['min']*1000), round(r['max']*1000))" "$work/t.json"
  else
    local times=()
    for _ in $(seq "$RUNS"); do
      rm -rf "$work/d"; dotnet "$bench" store-level "$work/d"
      local t0 t1; t0=$(date +%s%N); "$@" >/dev/null 2>&1; t1=$(date +%s%N)
      times+=($(( (t1 - t0) / 1000000 )))
    done
    printf '%s\n' "${times[@]}" | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)], a[1], a[NR]}'
  fi
}

for seed in $SEEDS; do
  read -r frames map < <(dotnet "$bench" level-frames --seed "$seed")
  read -r whole wmin wmax < <(time_runs dotnet "$app" --headless --autoplay --seed "$seed" --data-dir "$work/d" --frames "$frames")
  read -r start smin smax < <(time_runs dotnet "$app" --headless --autoplay --seed "$seed" --data-dir "$work/d" --frames 1)
  python3 - "$seed" "$map" "$frames" "$whole" "$wmin" "$wmax" "$start" "$smin" "$smax" <<'PY'
import sys
seed, mapname, frames = sys.argv[1], sys.argv[2], int(sys.argv[3])
whole, wmin, wmax, start, smin, smax = map(int, sys.argv[4:])
game = frames / 60
play = max(whole - start, 1)
print(f"seed {seed}, {mapname}: {frames} frames = {game:.1f} game s; whole process median {whole} ms ({wmin}-{wmax}), "
      f"start-up alone {start} ms ({smin}-{smax}): {game / (whole / 1000):.0f}x with start-up, {game / (play / 1000):.0f}x without")
PY
done
