#!/usr/bin/env bash
# Window benchmarks, run by hand (figures go on the issue):
#   (a) frame times of the window host over a scripted 10 s: the home screen, a click on PLAY, the run;
#   (b) start-up to the first drawn frame: whole-process time of `chalkrun --frames 1`, median of several runs.
# Uses the DISPLAY it is given, else starts its own Xvfb. xdotool (for the click) and hyperfine are optional.
#   bench/window-bench.sh [runs]        (RUNS of each part; default 3 frame-time runs, 15 start-up runs)
set -euo pipefail
cd "$(dirname "$0")/.."

FRAME_RUNS=${1:-3}
STARTUP_RUNS=${STARTUP_RUNS:-15}
PLAY_AT=${PLAY_AT:-"270 768"}   # the PLAY button in the 540 x 960 window, from its top left

dotnet build src/Chalkrun -c Release -v q -nologo >/dev/null
app=src/Chalkrun/bin/Release/net10.0/chalkrun.dll
work=$(mktemp -d)
trap 'rm -rf "$work"; [ -n "${xvfb:-}" ] && kill "$xvfb" 2>/dev/null || true' EXIT

if [ -z "${DISPLAY:-}" ]; then
  # -noreset: the server must not reset between runs, or start-up times include its reset.
  Xvfb -displayfd 3 -noreset -screen 0 1280x1024x24 3>"$work/display" 2>/dev/null &
  xvfb=$!
  for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.05; done
  export DISPLAY=":$(head -1 "$work/display")"
fi
echo "Display $DISPLAY, $(nproc) CPUs, $(glxinfo -B 2>/dev/null | grep -m1 'OpenGL renderer' || echo 'renderer unknown')"

echo "== (a) frame times: 600 frames (10 s at 60 fps), PLAY clicked after 2 s"
for run in $(seq "$FRAME_RUNS"); do
  rm -rf "$work/data"
  CHALKRUN_FRAME_STATS=1 dotnet "$app" --frames 600 --data-dir "$work/data" >"$work/log" 2>&1 &
  pid=$!
  if command -v xdotool >/dev/null 2>&1; then
    sleep 2
    # A press held for a moment: Raylib drops a press and release that both fall between two frames.
    win=$(xdotool search --name '^Chalkrun$' | head -1 || true)
    [ -n "$win" ] && xdotool mousemove --window "$win" $PLAY_AT mousedown 1 sleep 0.1 mouseup 1
  fi
  wait "$pid"
  echo "run $run: $(grep -m1 'Frame times' "$work/log")"
  grep -q "Run started" "$work/log" || echo "run $run: (the run did not start: PLAY not clicked)"
done

echo "== (b) start-up: chalkrun --frames 1, whole process, fresh data folder each run"
grep -m1 "First frame drawn" "$work/log" | sed 's/^/last frame-time run: /'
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
