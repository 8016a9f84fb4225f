#!/usr/bin/env bash
# Window benchmarks, run by hand (figures go on the issue):
#   (a) frame times of the window host at each window size over 25 s of the built-in player's game
#       (--autoplay): the home screen, then the run with its drawings, walls, coins and fever, the finish;
#   (b) start-up: whole-process time of `chalkrun --frames 1` (to the first drawn frame), median of
#       several runs, and the moment the settled home screen is captured.
# Starts its own Xvfb large enough for the sizes (or uses DISPLAY when set); hyperfine is optional. The game's log (chalkrun.log in the data folder) has the figures.
#   bench/window-bench.sh [runs] [sizes...]     default: 3 runs at 540x960 and 1080x1920; 15 start-up runs
set -euo pipefail
cd "$(dirname "$0")/.."

FRAME_RUNS=${1:-3}
shift || true
SIZES=("${@:-540x960 1080x1920}")
read -r -a SIZES <<<"${SIZES[*]}"
STARTUP_RUNS=${STARTUP_RUNS:-15}
FRAMES=${FRAMES:-1500}

dotnet build src/Chalkrun -c Release -v q -nologo >/dev/null
app=src/Chalkrun/bin/Release/net10.0/chalkrun.dll
work=$(mktemp -d)
trap 'rm -rf "$work"; [ -n "${xvfb:-}" ] && kill "$xvfb" 2>/dev/null || true' EXIT

if [ -z "${DISPLAY:-}" ]; then
  # -noreset: the server must not reset between runs, or start-up times include its reset.
  Xvfb -displayfd 3 -noreset -screen 0 2400x2400x24 3>"$work/display" 2>/dev/null &
  xvfb=$!
  for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.05; done
  export DISPLAY=":$(head -1 "$work/display")"
fi
echo "Display $DISPLAY, $(nproc) CPUs, $(glxinfo -B 2>/dev/null | grep -m1 'OpenGL renderer' || echo 'renderer unknown')"

for size in "${SIZES[@]}"; do
  echo "== (a) frame times at $size: $FRAMES frames of the built-in player's game"
  for run in $(seq "$FRAME_RUNS"); do
    rm -rf "$work/data"
    CHALKRUN_FRAME_STATS=1 dotnet "$app" --frames "$FRAMES" --autoplay --seed "$run" --window "$size" --data-dir "$work/data" >/dev/null 2>&1
    log="$work/data/chalkrun.log"
    echo "run $run: $(grep -m1 'Frame times' "$log" | cut -c 33-)"
    echo "run $run: $(grep -c 'Wall passed\|Answer wall passed' "$log") walls passed, $(grep -c 'Fever started' "$log") fevers, $(grep -c 'Finish jump mode' "$log") finishes"
  done
done

echo "== (b) start-up: chalkrun --frames 1, whole process, fresh data folder each run"
grep -m1 "First frame drawn" "$work/data/chalkrun.log" | cut -c 33- | sed 's/^/last frame-time run: /'
rm -rf "$work/h"
CHALKRUN_FRAME_STATS=1 dotnet "$app" --frames 150 --data-dir "$work/h" --screenshot-dir "$work/h/shots" >/dev/null 2>&1
grep -m1 "Moment home" "$work/h/chalkrun.log" | cut -c 33- | sed 's/^/settled home screen: /'
if command -v hyperfine >/dev/null 2>&1; then
  hyperfine -N -w 2 -r "$STARTUP_RUNS" --prepare "rm -rf $work/s" --export-json "$work/startup.json" \
    "dotnet $app --frames 1 --data-dir $work/s" | tail -n +2
  python3 -c "import json,sys; r=json.load(open(sys.argv[1]))['results'][0]; print(f\"median {r['median']*1000:.0f} ms over {len(r['times'])} runs (min {r['min']*1000:.0f}, max {r['max']*1000:.0f})\")" "$work/startup.json"
else
  times=()
  for _ in $(seq "$STARTUP_RUNS"); do
    rm -rf "$work/s"
    t0=$(date +%s%N); dotnet "$app" --frames 1 --data-dir "$work/s" >/dev/null 2>&1; t1=$(date +%s%N)
    times+=($(( (t1 - t0) / 1000000 )))
  done
  printf '%s\n' "${times[@]}" | sort -n | awk '{a[NR]=$1} END {print "median " a[int((NR+1)/2)] " ms over " NR " runs (min " a[1] ", max " a[NR] ")"}'
fi
