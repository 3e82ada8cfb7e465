#!/usr/bin/env bash
# The player's CPU use against a minimal window of the same framework (bench/Vesk.CpuBaseline: one
# full-window sprite at a fixed 30 frames a second), in interleaved rounds on one virtual display
# with Mesa's software OpenGL and a fixed number of rasteriser threads. Scenarios:
#   default    the default package as it is (drifting clouds, chimney smoke: its picture changes)
#   frozen     the default package with the clouds' movement and both spawners taken out
#   still      a camera over four sprites (the default package's layers), nothing moving
#   minimised  the default package with its window unmapped
#   snowfall, meadow, orbit   those packages as they are
#   default-1080   the default package in a 1920x1080 window (the baseline at that size too)
#   *-full     any of the above with --full-redraw (every frame repainted and shown whole)
# The player's frame rate over the window (from its memory log) is printed beside its cores.
# Each round runs the baseline and the player one after the other (the order alternates), waits
# out a warm-up, then reads utime+stime from /proc/<pid>/stat over a fixed window. Prints, per
# scenario, the player's cores and the ratio to the baseline: median and spread (min..max).
#
# Usage: bench/cpu/measure.sh [--rounds N] [--warm-up S] [--window S] [--threads T] [SCENARIO...]
# Needs Xvfb, xdotool (for "minimised") and python3; builds both programs in Release first.
set -euo pipefail

rounds=5 warmup=4 window=6 threads=2
scenarios=()
while [[ $# -gt 0 ]]; do
  case "$1" in
    --rounds) rounds=$2; shift 2 ;;
    --warm-up) warmup=$2; shift 2 ;;
    --window) window=$2; shift 2 ;;
    --threads) threads=$2; shift 2 ;;
    -h|--help) sed -n '2,16p' "$0"; exit 0 ;;
    -*) echo "unknown option $1" >&2; exit 2 ;;
    *) scenarios+=("$1"); shift ;;
  esac
done
[[ ${#scenarios[@]} -gt 0 ]] || scenarios=(default frozen still minimised snowfall meadow orbit default-1080)

root=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d)
xvfb_pid=""
cleanup() {
  [[ -n "$xvfb_pid" ]] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

echo "building..." >&2
dotnet build "$root/src/Desktop" -c Release -v q -nologo >/dev/null
dotnet build "$root/bench/Vesk.CpuBaseline" -c Release -v q -nologo >/dev/null
player="$root/src/Desktop/bin/Release/net10.0/Vesk.Desktop.dll"
baseline="$root/bench/Vesk.CpuBaseline/bin/Release/net10.0/Vesk.CpuBaseline.dll"

# The packages the scenarios play, made from the default one.
python3 - "$root/wallpapers/default" "$work" <<'EOF'
import json, os, shutil, sys
source, work = sys.argv[1], sys.argv[2]
frozen = os.path.join(work, "frozen")
shutil.copytree(source, frozen)
scene_path = os.path.join(frozen, "scenes", "main.json")
scene = json.load(open(scene_path))
for o in scene["objects"]:
    if o["name"] == "Clouds":
        for cloud in o.get("children", []):
            cloud["components"] = [c for c in cloud["components"] if c["type"] != "Movement"]
    if o["name"] in ("Cloud Drift", "Chimney Smoke"):
        o["active"] = False
json.dump(scene, open(scene_path, "w"), indent=1)

still = os.path.join(work, "still")
os.makedirs(os.path.join(still, "images"))
layers = ["sky", "mountains", "hills", "trees"]
for name in layers:
    shutil.copy(os.path.join(source, "images", name + ".png"), os.path.join(still, "images"))
json.dump({"name": "Still", "scenes": ["main.json"]}, open(os.path.join(still, "package.json"), "w"))
objects = [{"name": "Camera", "position": [0, 0, -10], "components": [{"type": "Camera", "fields": {"OrthographicSize": 5}}]}]
for order, (name, y) in enumerate(zip(layers, [0, -1, -2.5, -2.75])):
    objects.append({"name": name, "position": [0, y, 0], "components": [{"type": "SpriteRenderer", "fields": {"Sprite": "images/" + name + ".png", "SortingOrder": order}}]})
json.dump({"name": "Main", "objects": objects}, open(os.path.join(still, "main.json"), "w"), indent=1)
EOF

display=""
for n in $(seq 90 140); do
  if [[ ! -e /tmp/.X11-unix/X$n && ! -e /tmp/.X$n-lock ]]; then display=":$n"; break; fi
done
[[ -n "$display" ]] || { echo "no free display number" >&2; exit 1; }
Xvfb "$display" -screen 0 1920x1200x24 -nolisten tcp >/dev/null 2>&1 &
xvfb_pid=$!
sleep 1
export DISPLAY=$display LIBGL_ALWAYS_SOFTWARE=1 LP_NUM_THREADS=$threads SDL_VIDEODRIVER=x11
export XDG_CONFIG_HOME="$work/config" XDG_RUNTIME_DIR="$work/runtime"
mkdir -p "$XDG_CONFIG_HOME" "$XDG_RUNTIME_DIR" && chmod 700 "$XDG_RUNTIME_DIR"
ticks=$(getconf CLK_TCK)

cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }

# frames_between LOG T0 T1 -> frames a second between two times of the player's memory log
frames_between() {
  python3 - "$@" <<'PY'
import sys
rows = [l.split('\t') for l in open(sys.argv[1]).read().splitlines()]
head, rows = rows[0], rows[1:]
s, f = head.index('seconds'), head.index('frames')
t0, t1 = float(sys.argv[2]), float(sys.argv[3])
inside = [(float(r[s]), int(r[f])) for r in rows if t0 - 0.6 <= float(r[s]) <= t1 + 0.6]
print(f'{(inside[-1][1] - inside[0][1]) / (inside[-1][0] - inside[0][0]):.1f}' if len(inside) > 1 else '?')
PY
}

# measure KIND SCENARIO -> cores used over the window (and, for the player, its frame rate)
measure() {
  local kind=$1 scenario=$2 pid size=540x960 extra=()
  [[ $scenario == default-1080* ]] && size=1920x1080
  [[ $scenario == *-full ]] && extra=(--full-redraw)
  local base=${scenario%-full}
  if [[ $kind == baseline ]]; then
    dotnet "$baseline" --size "$size" >/dev/null 2>&1 &
  else
    local package="$root/wallpapers/default"
    [[ $base == frozen ]] && package="$work/frozen"
    [[ $base == still ]] && package="$work/still"
    [[ $base == snowfall || $base == meadow || $base == orbit ]] && package="$root/wallpapers/$base"
    rm -f "$work/memory.tsv"
    dotnet "$player" "$package" --size "$size" --memory-log "$work/memory.tsv" --memory-interval 1 "${extra[@]}" >/dev/null 2>&1 &
  fi
  pid=$!
  if [[ $kind == player && $base == minimised ]]; then
    local id=""
    for _ in $(seq 1 100); do
      id=$(xdotool search --onlyvisible --name '^Vesk' 2>/dev/null | head -1 || true)
      [[ -n "$id" ]] && break
      sleep 0.1
    done
    # No window manager on the virtual display: unmapping is how a window is hidden there.
    [[ -n "$id" ]] && xdotool windowunmap "$id"
  fi
  sleep "$warmup"
  local before after
  before=$(cpu_ticks "$pid")
  sleep "$window"
  after=$(cpu_ticks "$pid")
  kill -TERM "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  local rate=""
  [[ $kind == player ]] && rate=" $(frames_between "$work/memory.tsv" "$warmup" "$((warmup + window))")"
  python3 -c "print(f'{($after - $before) / $ticks / $window:.4f}')" | tr -d '\n'
  echo "$rate"
}

printf '%-14s %8s %6s %8s %18s\n' scenario player fps baseline "ratio (min..max)"
for scenario in "${scenarios[@]}"; do
  results=()
  for round in $(seq 1 "$rounds"); do
    if (( round % 2 )); then
      b=$(measure baseline "$scenario"); p=$(measure player "$scenario")
    else
      p=$(measure player "$scenario"); b=$(measure baseline "$scenario")
    fi
    results+=("$p $b")
    echo "  $scenario round $round: player $p (cores fps), baseline $b cores" >&2
  done
  printf '%s\n' "${results[@]}" | python3 -c "
import statistics, sys
rows = [l.split() for l in sys.stdin if l.strip()]
pairs = [(float(r[0]), float(r[2])) for r in rows]
rates = [float(r[1]) for r in rows if r[1] != '?']
ratios = [p / b for p, b in pairs if b > 0]
player = statistics.median(p for p, _ in pairs)
base = statistics.median(b for _, b in pairs)
fps = f'{statistics.median(rates):.1f}' if rates else '?'
print(f'%-14s %8.3f %6s %8.3f %7.2fx (%.2f..%.2f)' % ('$scenario', player, fps, base, statistics.median(ratios), min(ratios), max(ratios)))
"
done
