#!/usr/bin/env bash
# The window's performance table, run by hand (figures go on the issue). Every game figure is set against a
# bare Raylib-cs window (clears, one line of text) measured in the same run, alternated with the game, so each
# figure is a ratio as well as a time. In the real window, at each size:
#   - frame intervals (paced at 60 fps: what the player sees) of the home screen, the busiest run moment
#     (fever, a wall bursting as a drawing is read), a whole level of the built-in player, the coin flight and
#     the change to the next level (its worst frame);
#   - frame work: the same busiest moment unpaced (each interval is then a frame's whole work), and the
#     window's own per-phase medians (CHALKRUN_FRAME_STATS) of the paced busiest run;
#   - the main thread's allocation per frame and gen0 collections; peak working set;
# and start-up: whole-process time of `--frames 1`, the first drawn frame (the window's backdrop), the game's own
# first frame and the settled home screen as the game logs them, on a first start and a later one. Medians over the runs, with the lowest and highest in brackets; the load average is printed.
# Starts its own Xvfb (or uses DISPLAY when set).
#   bench/perf-report.sh [runs] [sizes...]     default: 3 runs at 540x960 and 1080x1920; STARTUP_RUNS=10, PERF_RAW=FILE
set -euo pipefail
cd "$(dirname "$0")/.."

RUNS=${1:-3}
shift || true
SIZES=("${@:-540x960 1080x1920}")
read -r -a SIZES <<<"${SIZES[*]}"
STARTUP_RUNS=${STARTUP_RUNS:-10}

dotnet build src/Chalkrun -c Release -v q -nologo >/dev/null
dotnet build bench/Chalkrun.Benchmarks -c Release -v q -nologo >/dev/null
app=src/Chalkrun/bin/Release/net10.0/chalkrun.dll
bench=bench/Chalkrun.Benchmarks/bin/Release/net10.0/Chalkrun.Benchmarks.dll
work=$(mktemp -d)
trap 'rm -rf "$work"; [ -n "${xvfb:-}" ] && kill "$xvfb" 2>/dev/null || true' EXIT

if [ -z "${DISPLAY:-}" ]; then
  Xvfb -displayfd 3 -noreset -screen 0 2400x2400x24 3>"$work/display" 2>/dev/null &
  xvfb=$!
  for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.05; done
  export DISPLAY=":$(head -1 "$work/display")"
fi
echo "Display $DISPLAY, $(nproc) CPUs, $(glxinfo -B 2>/dev/null | grep -m1 'OpenGL renderer' || echo 'renderer unknown')"
echo "load average at start: $(cut -d' ' -f1-3 /proc/loadavg)"

out="$work/results"
: >"$out"
# One measured part: KEY LINE..., where each line is window-run's output.
record() { local key=$1; shift; while IFS= read -r line; do echo "$key|$line" >>"$out"; done; }
run() { CHALKRUN_FRAME_STATS=1 timeout 600 dotnet "$bench" window-run "$@" 2>/dev/null || echo "failed: $*"; }

for r in $(seq "$RUNS"); do
  for size in "${SIZES[@]}"; do
    echo "run $r at $size (load $(cut -d' ' -f1 /proc/loadavg))" >&2
    run --scene bare --window "$size" | record "bare $size"
    run --scene home --window "$size" | record "game $size"
    run --scene bare --window "$size" --unpaced | record "bare-unpaced $size"
    run --scene busiest --window "$size" --seed "$r" --unpaced | record "busiest-unpaced $size"
    run --scene busiest --window "$size" --seed "$r" | record "busiest $size"
    run --scene level --window "$size" --seed "$r" | record "level $size"
  done
done

# Start-up, alternated with the bare window: whole process to exit after one frame; the game's own log
# says when its first frame was drawn and when the settled home screen was captured.
for _ in $(seq "$STARTUP_RUNS"); do
  t0=$(date +%s%N); first=$(dotnet "$bench" window-run --scene bare --frames 1 2>/dev/null | sed -n 's/^first frame \([0-9]*\) ms/\1/p'); t1=$(date +%s%N)
  echo "startup|bare process $(( (t1 - t0) / 1000000 )) first $first" >>"$out"
  rm -rf "$work/s"
  t0=$(date +%s%N); CHALKRUN_FRAME_STATS=1 dotnet "$app" --frames 1 --data-dir "$work/s" >/dev/null 2>&1; t1=$(date +%s%N)
  first=$(grep -m1 -o 'First frame drawn [0-9]*' "$work/s/chalkrun.log" | grep -o '[0-9]*$')
  # The first frame is the backdrop the window shows while the game is built; the game's own first frame follows.
  game=$(grep -m1 -o "the game's [0-9]* ms" "$work/s/chalkrun.log" | grep -o '[0-9]\+' || echo nan)
  echo "startup|game process $(( (t1 - t0) / 1000000 )) first $first game $game" >>"$out"
  # The home screen settles once the curtain is up and the walls stand; the "home" screenshot waits the camera's
  # move time (1 s) after the level loads. A first start reads the digit samples from their files; a later one
  # (the same data folder again) from the caches the first wrote.
  rm -rf "$work/h"
  for start in first later; do
    rm -rf "$work/h/shots" "$work/h/chalkrun.log"
    CHALKRUN_FRAME_STATS=1 dotnet "$app" --frames 150 --data-dir "$work/h" --screenshot-dir "$work/h/shots" >/dev/null 2>&1 || true
    home=$(grep -m1 -o 'Moment home captured [0-9]*' "$work/h/chalkrun.log" | grep -o '[0-9]*$' || echo nan)
    settled=$(grep -m1 -o 'Home screen settled [0-9]*' "$work/h/chalkrun.log" | grep -o '[0-9]*$' || echo nan)
    game=$(grep -m1 -o "the game's [0-9]* ms" "$work/h/chalkrun.log" | grep -o '[0-9]\+' || echo nan)
    echo "startup|home $start $home settled $settled game $game" >>"$out"
  done
done
echo "load average at end: $(cut -d' ' -f1-3 /proc/loadavg)"
# PERF_RAW=FILE keeps every run's lines.
[ -n "${PERF_RAW:-}" ] && cp "$out" "$PERF_RAW"

python3 - "$out" "${SIZES[@]}" <<'PY'
import re, statistics, sys
lines = [l.rstrip("\n").split("|", 1) for l in open(sys.argv[1]) if "|" in l]
sizes = sys.argv[2:]

def values(key, part, field):
    out = []
    for k, line in lines:
        if k != key: continue
        if part == "log" and line.startswith("log: Frame times"):
            m = re.search(field + r" median ([0-9.]+) ms", line)
        elif line.startswith(f"part {part}:"):
            m = re.search(field + r" ([0-9.]+)", line)
        elif part == "memory" and line.startswith("peak memory"):
            m = re.search(r"([0-9.]+) MB", line)
        else:
            m = None
        if m: out.append(float(m.group(1)))
    return out

def fmt(v, unit=""):
    if not v: return "-"
    med = statistics.median(v)
    return f"{med:.2f}{unit} ({min(v):.2f}-{max(v):.2f})" if len(v) > 1 else f"{med:.2f}{unit}"

def ratio(a, b):
    return f"{statistics.median(a) / statistics.median(b):.2f}x" if a and b and statistics.median(b) > 0 else "-"

print()
print(f"{'figure':58} {'game':>24} {'bare window':>24} {'ratio':>7}")
for size in sizes:
    print(f"-- {size}")
    bare = lambda f: values(f"bare {size}", "bare", f)
    bareu = lambda f: values(f"bare-unpaced {size}", "bare", f)
    rows = [
        ("busiest moment: frame work median ms (unpaced)", values(f"busiest-unpaced {size}", "busiest", "median"), bareu("median")),
        ("busiest moment: frame work p99 ms (unpaced)", values(f"busiest-unpaced {size}", "busiest", "p99"), bareu("p99")),
        ("busiest run: work median ms (window's own)", values(f"busiest {size}", "log", "work"), None),
        ("busiest run: 3D view median ms", values(f"busiest {size}", "log", "3D view"), None),
        ("busiest run: UI median ms", values(f"busiest {size}", "log", "UI"), None),
        ("busiest run: present median ms", values(f"busiest {size}", "log", "present"), None),
    ]
    for part, key in (("busiest", f"busiest {size}"), ("home", f"game {size}"), ("level", f"level {size}"), ("coin-flight", f"level {size}")):
        rows.append((f"{part}: fps (paced)", values(key, part, "fps"), bare("fps")))
        rows.append((f"{part}: interval p95 ms", values(key, part, "p95"), bare("p95")))
        rows.append((f"{part}: interval p99 ms", values(key, part, "p99"), bare("p99")))
        rows.append((f"{part}: alloc B/frame (main thread)", values(key, part, "alloc"), bare("alloc")))
        rows.append((f"{part}: gen0 per minute", values(key, part, "gen0/min"), None))
    rows.append(("next: worst frame interval ms (level change)", values(f"level {size}", "next", "max"), bare("max")))
    rows.append(("next: interval p95 ms", values(f"level {size}", "next", "p95"), bare("p95")))
    rows.append(("peak working set MB (whole level)", values(f"level {size}", "memory", ""), values(f"bare {size}", "memory", "")))
    for name, g, b in rows:
        print(f"{name:58} {fmt(g):>24} {fmt(b) if b is not None else '':>24} {ratio(g, b) if b else '':>7}")

def startup(kind, field):
    out = []
    for k, line in lines:
        if k == "startup" and line.startswith(kind + " process"):
            p = line.split()
            try: out.append(float(p[2] if field == "process" else p[4] if field == "first" else p[6]))
            except (IndexError, ValueError): pass
    return out
def home(start, field):
    out = []
    for k, line in lines:
        p = line.split()
        if k == "startup" and p[:2] == ["home", start]:
            try: out.append(float(p[2] if field == "captured" else p[4] if field == "settled" else p[6]))
            except (IndexError, ValueError): pass
    return [v for v in out if v == v]
print("-- start-up (ms)")
print(f"{'first frame drawn, after process start':58} {fmt(startup('game', 'first')):>24} {fmt(startup('bare', 'first')):>24} {ratio(startup('game', 'first'), startup('bare', 'first')):>7}")
print(f"{'first frame of the game itself, after process start':58} {fmt(startup('game', 'game')):>24} {'':>24} {'':>7}")
print(f"{'whole process with one frame':58} {fmt(startup('game', 'process')):>24} {fmt(startup('bare', 'process')):>24} {ratio(startup('game', 'process'), startup('bare', 'process')):>7}")
print(f"{'home screen settled, first start (samples from files)':58} {fmt(home('first', 'settled')):>24} {'':>24} {'':>7}")
print(f"{'home screen settled, a later start (samples cached)':58} {fmt(home('later', 'settled')):>24} {'':>24} {'':>7}")
print(f"{'the game itself first drawn, a later start':58} {fmt(home('later', 'game')):>24} {'':>24} {'':>7}")
print(f"{'home screenshot (1 s after the level loads), first start':58} {fmt(home('first', 'captured')):>24} {'':>24} {'':>7}")
print(f"{'home screenshot (1 s after the level loads), a later start':58} {fmt(home('later', 'captured')):>24} {'':>24} {'':>7}")
PY
