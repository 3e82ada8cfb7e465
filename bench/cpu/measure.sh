#!/usr/bin/env bash
# The player's CPU use against a minimal window of the same framework (bench/Vesk.CpuBaseline: one
# full-window sprite at a fixed 30 frames a second), in interleaved rounds on one virtual display
# with Mesa's software OpenGL and a fixed number of rasteriser threads. Scenarios:
#   default    the default package as it is (drifting clouds, chimney smoke: its picture changes)
#   frozen     the default package with the clouds' movement taken out and both spawners at a
#              rate of 0 (a preference such as Smoke.Visible may switch a spawner back on, but
#              it then spawns nothing)
#   still      a camera over four sprites (the default package's layers), nothing moving
#   minimised  the default package with its window unmapped
#   snowfall, meadow, orbit (any package folder under wallpapers/) that package as it is
# Each round runs the baseline and the player one after the other (the order alternates), waits
# out a warm-up, then reads utime+stime from /proc/<pid>/stat over a fixed window. Prints, per
# scenario, the player's cores and the ratio to the baseline: median and spread (min..max), and
# the frames the player stepped and drew in each round (run with --stats, its line hidden
# with F3 at once), so a scenario meant to stand still shows that it draws next to nothing.
#
# Usage: bench/cpu/measure.sh [--rounds N] [--warm-up S] [--window S] [--threads T] [--size WxH] [--seed N] [SCENARIO...]
# (--size: both windows' size, default 540x960; --seed N: the player's random draws start from N,
# so runs of a package whose picture depends on them, such as where the default's clouds are, compare;
# --video FILE: the baseline is mpv looping that video
# with --vo=x11 instead of the minimal window)
# Needs Xvfb, xdotool (for "minimised") and python3; builds both programs in Release first.
set -euo pipefail

rounds=5 warmup=4 window=6 threads=2 size=540x960 video="" seed=()
scenarios=()
while [[ $# -gt 0 ]]; do
  case "$1" in
    --rounds) rounds=$2; shift 2 ;;
    --warm-up) warmup=$2; shift 2 ;;
    --window) window=$2; shift 2 ;;
    --threads) threads=$2; shift 2 ;;
    --size) size=$2; shift 2 ;;
    --video) video=$2; shift 2 ;;
    --seed) seed=(--seed "$2"); shift 2 ;;
    -h|--help) sed -n '2,23p' "$0"; exit 0 ;;
    -*) echo "unknown option $1" >&2; exit 2 ;;
    *) scenarios+=("$1"); shift ;;
  esac
done
[[ ${#scenarios[@]} -gt 0 ]] || scenarios=(default frozen still minimised)

source "$(dirname "$0")/../lib/window-bench.sh"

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
        for c in o["components"]:
            if c["type"] == "SpawnerTimeEmitter":
                c.setdefault("fields", {})["BaseIntensity"] = 0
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

ticks=$(getconf CLK_TCK)

cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }

# measure KIND SCENARIO -> cores used over the window, then the player's frames stepped and drawn
# over its whole run ("- -" for the baseline)
measure() {
  local kind=$1 scenario=$2 pid log="$work/player.log"
  if [[ $kind == baseline && -n "$video" ]]; then
    mpv --loop=inf --vo=x11 --no-audio --really-quiet "$video" >/dev/null 2>&1 &
  elif [[ $kind == baseline ]]; then
    dotnet "$baseline" --size "$size" >/dev/null 2>&1 &
  else
    local package="$root/wallpapers/default"
    [[ $scenario == frozen ]] && package="$work/frozen"
    [[ $scenario == still ]] && package="$work/still"
    [[ -d "$root/wallpapers/$scenario" && $scenario != default ]] && package="$root/wallpapers/$scenario"
    # --stats for the count of frames stepped and drawn the player writes as it ends.
    dotnet "$player" "$package" --size "$size" "${seed[@]}" --stats >/dev/null 2>"$log" &
  fi
  pid=$!
  if [[ $kind == player ]]; then
    local id=""
    for _ in $(seq 1 100); do
      id=$(xdotool search --onlyvisible --name '^Vesk' 2>/dev/null | head -1 || true)
      [[ -n "$id" ]] && break
      sleep 0.1
    done
    if [[ -n "$id" ]]; then
      # The statistics line changes with every figure it shows: hidden, it draws nothing.
      xdotool windowfocus --sync "$id" 2>/dev/null || true
      xdotool key --window "$id" F3 2>/dev/null || true
      # No window manager on the virtual display: unmapping is how a window is hidden there.
      [[ $scenario == minimised ]] && xdotool windowunmap "$id"
    fi
  fi
  sleep "$warmup"
  local before after
  before=$(cpu_ticks "$pid")
  sleep "$window"
  after=$(cpu_ticks "$pid")
  kill -TERM "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  local frames="- -"
  if [[ $kind == player ]]; then
    frames=$(sed -n 's/.*Frames: \([0-9]*\) stepped, \([0-9]*\) drawn\..*/\1 \2/p' "$log" | tail -1)
    [[ -n "$frames" ]] || frames="? ?"
  fi
  python3 -c "print(f'{($after - $before) / $ticks / $window:.4f}')" | tr -d '\n'
  echo " $frames"
}

printf '%-10s %8s %8s %18s  %s\n' scenario player baseline "ratio (min..max)" "frames drawn/stepped per round"
for scenario in "${scenarios[@]}"; do
  results=()
  for round in $(seq 1 "$rounds"); do
    if (( round % 2 )); then
      b=$(measure baseline "$scenario"); p=$(measure player "$scenario")
    else
      p=$(measure player "$scenario"); b=$(measure baseline "$scenario")
    fi
    read -r p_cores p_stepped p_drawn <<<"$p"
    read -r b_cores _ _ <<<"$b"
    results+=("$p_cores $b_cores $p_stepped $p_drawn")
    echo "  $scenario round $round: player $p_cores cores ($p_drawn of $p_stepped frames drawn), baseline $b_cores cores" >&2
  done
  printf '%s\n' "${results[@]}" | python3 -c "
import statistics, sys
rows = [l.split() for l in sys.stdin if l.strip()]
pairs = [(float(r[0]), float(r[1])) for r in rows]
ratios = [p / b for p, b in pairs if b > 0]
player = statistics.median(p for p, _ in pairs)
base = statistics.median(b for _, b in pairs)
frames = ' '.join(f'{r[3]}/{r[2]}' for r in rows)
print(f'%-10s %8.3f %8.3f %7.2fx (%.2f..%.2f)  %s' % ('$scenario', player, base, statistics.median(ratios), min(ratios), max(ratios), frames))
"
done
