#!/usr/bin/env bash
# From the release of the pointer to what the player sees, in the real 540 x 960 window (figures go on the
# issue): a digit drawn with xdotool on a regular level, then the times from just before the last
# release to the game's log lines "First stroke reads" (the chalk's first figure, drawn in that frame),
# "Chalk shows" (the drawing's reading in place of its strokes) and "Carried digit" (the runner changed),
# and whether the drawing ended at the lift of its first stroke. One drawing per start of the game, the
# digits by turns (the runner starts as a 1): 0, 2 and 3 in one stroke, 4 in two (an L, then the stem).
# Prints each run and, for each digit, the median, minimum and maximum of each delay. Uses the DISPLAY it
# is given, else starts its own Xvfb.
#   bench/reading-latency.sh [runs] [digits...]      (default 10 runs of 0 and 2)
set -euo pipefail
cd "$(dirname "$0")/.."

RUNS=${1:-10}
shift || true
DIGITS=("$@")
[ ${#DIGITS[@]} -eq 0 ] && DIGITS=(0 2)

dotnet build src/Chalkrun -c Release -v q -nologo >/dev/null
dotnet build bench/Chalkrun.Benchmarks -c Release -v q -nologo >/dev/null
app=src/Chalkrun/bin/Release/net10.0/chalkrun.dll
bench=bench/Chalkrun.Benchmarks/bin/Release/net10.0/Chalkrun.Benchmarks.dll
work=$(mktemp -d)
game=
trap 'rm -rf "$work"; [ -n "$game" ] && kill "$game" 2>/dev/null; [ -n "${xvfb:-}" ] && kill "$xvfb" 2>/dev/null || true' EXIT

if [ -z "${DISPLAY:-}" ]; then
  Xvfb -displayfd 3 -noreset -screen 0 1280x1024x24 3>"$work/display" 2>/dev/null &
  xvfb=$!
  for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.05; done
  export DISPLAY=":$(head -1 "$work/display")"
fi
echo "Display $DISPLAY, $(nproc) CPUs, load average $(cut -d' ' -f1-3 /proc/loadavg)"

wait_log() { # wait_log TEXT: until the log holds TEXT (30 s at most)
  for _ in $(seq 600); do grep -qF "$1" "$work/d/chalkrun.log" 2>/dev/null && return 0; sleep 0.05; done
  echo "no \"$1\" in the log" >&2; return 1
}

# The strokes, in window pixels, one line each: a 0 as a ring from its top, anticlockwise; a 2 as a hook, a
# diagonal and a base; a 3 as two bumps; a 4 as an L and then its stem.
shape() {
  python3 - "$1" <<'PY'
import math, sys
strokes = []
steps = lambda a, b, n: [(a[0] + (b[0] - a[0]) * i / n, a[1] + (b[1] - a[1]) * i / n) for i in range(1, n + 1)]
d = sys.argv[1]
if d == "0":
    strokes = [[(270 - 80 * math.sin(2 * math.pi * i / 28), 500 - 120 * math.cos(2 * math.pi * i / 28)) for i in range(29)]]
elif d == "2":
    pts = [(270 + 75 * math.cos(math.radians(a)), 430 - 75 * math.sin(math.radians(a))) for a in range(160, -40, -15)]
    pts += [(270 + (195 - 270) * t + 60 * (1 - t), 480 + 140 * t) for t in [i / 8 for i in range(1, 9)]]
    pts += [(195 + 160 * t, 620) for t in [i / 8 for i in range(1, 9)]]
    strokes = [pts]
elif d == "3":
    pts = [(270 + 65 * math.cos(math.radians(a)), 430 - 60 * math.sin(math.radians(a))) for a in range(150, -91, -15)]
    pts += [(270 + 75 * math.cos(math.radians(a)), 565 - 75 * math.sin(math.radians(a))) for a in range(75, -211, -15)]
    strokes = [pts]
else:
    strokes = [[(230, 400)] + steps((230, 400), (195, 580), 10) + steps((195, 580), (345, 580), 8),
               [(305, 450)] + steps((305, 450), (305, 690), 12)]
print("\n".join(" ".join(f"{round(x)},{round(y)}" for x, y in s) for s in strokes))
PY
}

: >"$work/runs"
for run in $(seq "$RUNS"); do
  digit=${DIGITS[$(( (run - 1) % ${#DIGITS[@]} ))]}
  rm -rf "$work/d"; dotnet "$bench" store-level "$work/d"
  dotnet "$app" --data-dir "$work/d" --window 540x960 --seed "$run" >/dev/null 2>&1 &
  game=$!
  wait_log "#ObstacleParent: Walls:"
  # A game that ends drawings at the lift is measured once it has the first strokes to do it with.
  [ -d "$(dirname "$app")/assets/FirstStrokes" ] && wait_log "first strokes of two-stroke digits read"
  window=
  for _ in $(seq 100); do window=$(xdotool search --name '^Chalkrun$' 2>/dev/null | head -1) && [ -n "$window" ] && break; sleep 0.05; done
  sleep 1
  xdotool mousemove --window "$window" 270 768 mousedown 1 sleep 0.1 mouseup 1
  wait_log "Run started"
  mapfile -t lines < <(shape "$digit")
  for i in "${!lines[@]}"; do
    # A later stroke is pressed once the game has had a frame or two to see the lift.
    [ "$i" -gt 0 ] && xdotool mouseup 1 sleep 0.05
    read -r -a spots <<<"${lines[$i]}"
    words=(mousemove --window "$window" ${spots[0]/,/ } mousedown 1 sleep 0.03)
    for s in "${spots[@]:1}"; do words+=(mousemove --window "$window" ${s/,/ } sleep 0.03); done
    xdotool "${words[@]}"
  done
  released=$(date '+%Y-%m-%d %H:%M:%S.%N')
  xdotool mouseup 1
  wait_log "#DrawControl: Chalk shows:"
  wait_log "#CharacterControl: Carried digit:" || true
  kill "$game" 2>/dev/null || true; wait "$game" 2>/dev/null || true; game=
  python3 - "$released" "$work/d/chalkrun.log" "$digit" <<'PY' | tee -a "$work/runs"
import sys, datetime
released = datetime.datetime.strptime(sys.argv[1][:26], "%Y-%m-%d %H:%M:%S.%f")
def at(text):
    for line in open(sys.argv[2], encoding="utf-8"):
        if text in line:
            t = datetime.datetime.strptime(line[:23], "%Y-%m-%d %H:%M:%S.%f")
            if t >= released - datetime.timedelta(milliseconds=5):
                return round((t - released).total_seconds() * 1000), line.split(text, 1)[1].strip()
    return None, "-"
first, fr = at("#DrawControl: First stroke reads: ")
shows, sr = at("#DrawControl: Chalk shows: ")
carried, cr = at("#CharacterControl: Carried digit: ")
log = open(sys.argv[2], encoding="utf-8").read()
early = "the drawing ends at the lift" in log
why = log.split("A second stroke may follow: ", 1)[1].split("\n", 1)[0] if "A second stroke may follow: " in log else ""
print(f"drew {sys.argv[3]}: first figure {first} ms ({fr}), reading {shows} ms ({sr}), carried {carried} ms ({cr}), ended at the lift: {'yes' if early else 'no'}"
      + (f" ({why})" if why else ""))
PY
done

python3 - "$work/runs" <<'PY'
import re, statistics, sys
rows = [l for l in open(sys.argv[1]) if l.startswith("drew ")]
for digit in sorted({l.split()[1].rstrip(":") for l in rows}):
    mine = [l for l in rows if l.split()[1].rstrip(":") == digit]
    times = [re.findall(r"(\w+ ?\w*) (-?\d+|None) ms", l) for l in mine]
    early = sum("ended at the lift: yes" in l for l in mine)
    print(f"drawn {digit}: {len(mine)} runs, ended at the lift in {early}")
    for i, name in enumerate(["release to the first figure", "release to the reading", "release to the carried digit"]):
        v = [int(r[i][1]) for r in times if len(r) > i and r[i][1] != "None"]
        if v:
            print(f"  {name}: median {statistics.median(v):.0f} ms, min {min(v)}, max {max(v)} over {len(v)} runs")
PY
