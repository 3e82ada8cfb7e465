#!/usr/bin/env bash
# The figures of the project's performance table, measured side by side in one run on whatever is
# on this checkout: the player's CPU against the minimal window of the same framework for each
# package at 540x960 and for the default package at 1920x1080 (with its frame rate there), the
# default package against mpv looping a 540x960 30 fps H.264 video (when mpv and ffmpeg are
# installed: `apt-get install mpv ffmpeg`), the bytes of a steady frame of the spawning packages,
# the engine's frame loop against flat arrays, 40,000 small sprites against the framework's own
# sprite batch, and the start to the first frame. Ratios are medians of interleaved rounds with
# their spread (min..max).
#
# Usage: bench/figures.sh [--rounds N]   (default 5; needs Xvfb and python3)
set -euo pipefail

rounds=5
while [[ $# -gt 0 ]]; do
  case "$1" in
    --rounds) rounds=$2; shift 2 ;;
    -h|--help) sed -n '2,11p' "$0"; exit 0 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
bench=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$bench/.." && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

echo "== CPU against the minimal window, 540x960"
"$bench/cpu/measure.sh" --rounds "$rounds" default snowfall meadow orbit

echo "== the default package at 1920x1080"
"$bench/cpu/measure.sh" --rounds "$rounds" --size 1920x1080 default
rate=$(XDG_CONFIG_HOME="$work/config" LIBGL_ALWAYS_SOFTWARE=1 LP_NUM_THREADS=2 xvfb-run -a -s "-screen 0 2048x2048x24" \
  dotnet "$root/src/Desktop/bin/Release/net10.0/Vesk.Desktop.dll" "$root/wallpapers/default" --size 1920x1080 --frames 300 --stats 2>&1 \
  | sed -n 's/.*Frame rate of the run: \([0-9.]*\) fps.*/\1/p' | tail -1)
echo "frame rate at 1920x1080: ${rate:-?} fps (asked: 30)"

echo "== against mpv looping a 540x960 30 fps H.264 video (--vo=x11)"
if command -v mpv >/dev/null && command -v ffmpeg >/dev/null; then
  ffmpeg -loglevel error -f lavfi -i testsrc2=size=540x960:rate=30 -t 20 -c:v libx264 -pix_fmt yuv420p "$work/loop.mp4"
  "$bench/cpu/measure.sh" --rounds "$rounds" --video "$work/loop.mp4" default
else
  echo "mpv or ffmpeg is not installed: skipped"
fi

echo "== sprites: 40,000 three-pixel sprites against the framework's sprite batch"
dotnet build "$bench/Vesk.SpriteBench" -c Release -v q -nologo >/dev/null
XDG_CONFIG_HOME="$work/config" LIBGL_ALWAYS_SOFTWARE=1 LP_NUM_THREADS=2 xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet "$bench/Vesk.SpriteBench/bin/Release/net10.0/Vesk.SpriteBench.dll" --rounds "$rounds"

echo "== engine (headless)"
dotnet run -c Release --project "$bench/Vesk.Bench" -v q -- figures

echo "== start to first frame"
"$bench/startup/measure.sh" --rounds "$((rounds + 2))"
