#!/usr/bin/env bash
# The busiest moment in the window, run by hand (figures go on the issue): fever on, a wall of blocks
# bursting as a drawing is classified, again and again (bench/Chalkrun.Benchmarks/BusiestMoment.cs), in the
# real 540 x 960 window. Prints, per run, the frame intervals around each moment and the window's own
# per-phase figures (CHALKRUN_FRAME_STATS) for the whole run.
# Uses the DISPLAY it is given, else starts its own Xvfb.
#   bench/busiest-window.sh [runs] [moments]      (default 3 runs of 12 moments; SEED=1 first seed, one more each run)
set -euo pipefail
cd "$(dirname "$0")/.."

RUNS=${1:-3}
MOMENTS=${2:-12}
SEED=${SEED:-1}

dotnet build bench/Chalkrun.Benchmarks -c Release -v q -nologo >/dev/null
bench=bench/Chalkrun.Benchmarks/bin/Release/net10.0/Chalkrun.Benchmarks.dll
work=$(mktemp -d)
trap 'rm -rf "$work"; [ -n "${xvfb:-}" ] && kill "$xvfb" 2>/dev/null || true' EXIT

if [ -z "${DISPLAY:-}" ]; then
  Xvfb -displayfd 3 -noreset -screen 0 1280x1024x24 3>"$work/display" 2>/dev/null &
  xvfb=$!
  for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.05; done
  export DISPLAY=":$(head -1 "$work/display")"
fi
echo "Display $DISPLAY, $(nproc) CPUs, $(glxinfo -B 2>/dev/null | grep -m1 'OpenGL renderer' || echo 'renderer unknown')"

for run in $(seq "$RUNS"); do
  echo "== run $run, seed $((SEED + run - 1))"
  CHALKRUN_FRAME_STATS=1 dotnet "$bench" busiest --window --moments "$MOMENTS" --seed $((SEED + run - 1))
done
