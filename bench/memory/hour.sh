#!/usr/bin/env bash
# A long memory run of a wallpaper package: plays it in the player on a virtual display for a
# given time with the memory log on, then prints how resident memory and the managed heap grew
# per hour after warm-up (a least-squares line over the samples past the warm-up).
#
#   bench/memory/hour.sh                 60 minutes of the default package
#   bench/memory/hour.sh --minutes 15    a shorter run
#   bench/memory/hour.sh --quick         2 minutes, for checking that the script works
#   bench/memory/hour.sh --log FILE      analyse a memory log already written, run nothing
#
# Other options: --package FOLDER, --out FOLDER (where the log and the player's output go,
# default bench/memory/runs/<time>), --warmup MINUTES (default: 10, or a third of a short run),
# --interval SECONDS between samples (default 10; 2 for --quick).
# Needs Xvfb (xvfb-run) and Mesa's software OpenGL, as the window tests do.
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
minutes=60
interval=""
warmup=""
package=""
out=""
log=""

while [[ $# -gt 0 ]]; do
  case "$1" in
    --minutes) minutes="$2"; shift 2 ;;
    --quick) minutes=2; interval="${interval:-2}"; shift ;;
    --interval) interval="$2"; shift 2 ;;
    --warmup) warmup="$2"; shift 2 ;;
    --package) package="$2"; shift 2 ;;
    --out) out="$2"; shift 2 ;;
    --log) log="$2"; shift 2 ;;
    -h|--help) sed -n '2,16p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "hour.sh: unknown argument '$1' (see --help)" >&2; exit 2 ;;
  esac
done

if ! [[ "$minutes" =~ ^[0-9]+([.][0-9]+)?$ ]] || awk -v m="$minutes" 'BEGIN { exit !(m <= 0) }'; then
  echo "hour.sh: --minutes expects a positive number, got '$minutes'" >&2; exit 2
fi
interval="${interval:-10}"
if [[ -z "$warmup" ]]; then
  warmup=$(awk -v m="$minutes" 'BEGIN { w = m / 3; if (w > 10) w = 10; print w }')
fi

if [[ -z "$log" ]]; then
  command -v xvfb-run >/dev/null || { echo "hour.sh: xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri)" >&2; exit 3; }
  out="${out:-$here/runs/$(date +%Y%m%d-%H%M%S)}"
  mkdir -p "$out"
  log="$out/memory.tsv"
  echo "Building the player (Release) ..."
  dotnet build -c Release "$root/src/Desktop" -v q -nologo >"$out/build.txt" 2>&1 || { cat "$out/build.txt" >&2; exit 1; }
  player="$root/src/Desktop/bin/Release/net10.0/Vesk.Desktop.dll"
  # A copy of the build, so that building again while the run goes on leaves it alone.
  cp -r "$(dirname "$player")" "$out/player"
  args=(--memory-log "$log" --memory-interval "$interval")
  [[ -n "$package" ]] && args=("$package" "${args[@]}")
  seconds=$(awk -v m="$minutes" 'BEGIN { printf "%d", m * 60 + 0.5 }')
  echo "Playing ${package:-the default package} for $minutes min (samples every $interval s, warm-up $warmup min); log in $log"
  # The player ends cleanly on TERM and writes the last sample then.
  set +e
  XDG_CONFIG_HOME="$out/config" timeout -s TERM -k 30 "$seconds" \
    xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$out/player/Vesk.Desktop.dll" "${args[@]}" \
    >"$out/player-stdout.txt" 2>"$out/player-log.txt"
  status=$?
  set -e
  # timeout's own code (124) is the normal end of a timed run.
  if [[ $status -ne 0 && $status -ne 124 ]]; then
    echo "hour.sh: the player ended with code $status; its log:" >&2
    tail -n 20 "$out/player-log.txt" >&2
    exit 1
  fi
fi

[[ -s "$log" ]] || { echo "hour.sh: no memory log at '$log'" >&2; exit 1; }

awk -F'\t' -v warm="$warmup" '
  NR == 1 { for (i = 1; i <= NF; i++) col[$i] = i; next }
  {
    t = $col["seconds"] / 3600.0
    if (t * 60 < warm) { first_frames = $col["frames"]; next }
    n++
    x[n] = t; rss[n] = $col["rss_kib"] / 1024.0; heap[n] = $col["live_heap_bytes"] / 1048576.0
    frames[n] = $col["frames"]; loop[n] = $col["loop_allocated_bytes"]
    gc2 = $col["gen2"]; gc0 = $col["gen0"]; total = t
  }
  function slope(y,   i, sx, sy, sxx, sxy, d) {
    sx = sy = sxx = sxy = 0
    for (i = 1; i <= n; i++) { sx += x[i]; sy += y[i]; sxx += x[i] * x[i]; sxy += x[i] * y[i] }
    d = n * sxx - sx * sx
    return d == 0 ? 0 : (n * sxy - sx * sy) / d
  }
  END {
    if (n < 3) { print "hour.sh: fewer than 3 samples after the warm-up; run longer or lower --warmup" > "/dev/stderr"; exit 1 }
    printf "run: %.1f min, %d samples after %.1f min of warm-up, %d frames in that stretch\n", total * 60, n, warm, frames[n] - frames[1]
    printf "resident memory: %.1f MB at the end of warm-up, %.1f MB at the end; growth %+.2f MB/h\n", rss[1], rss[n], slope(rss)
    printf "live heap:       %.1f MB at the end of warm-up, %.1f MB at the end; growth %+.2f MB/h\n", heap[1], heap[n], slope(heap)
    df = frames[n] - frames[1]
    printf "frame loop:      %.1f bytes allocated per frame after warm-up (%d collections in all, %d of generation 2)\n", (df > 0 ? (loop[n] - loop[1]) / df : 0), gc0, gc2
  }' "$log"
