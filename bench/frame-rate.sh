#!/bin/sh
# Measures the player's frame rate under a virtual display for scenes that ask for 10, 30 and 60
# frames a second (vertical sync off), and prints what the player reports at its end with --stats.
# Usage: bench/frame-rate.sh [SECONDS]   (default 10 s a rate; needs xvfb-run)
set -eu
seconds=${1:-10}
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build "$root/src/Desktop" -c Release -v q -nologo >/dev/null
player="$root/src/Desktop/bin/Release/net10.0/Vesk.Desktop.dll"
printf '%-8s %-10s %s\n' asked measured frames
for rate in 10 30 60; do
    mkdir -p "$work/$rate"
    printf '{ "name": "Pace", "scenes": ["main.json"] }\n' >"$work/$rate/package.json"
    printf '{ "name": "Pace", "targetFrameRate": %s, "vSyncCount": 0, "objects": [ { "name": "Camera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] } ] }\n' "$rate" >"$work/$rate/main.json"
    line=$(XDG_CONFIG_HOME="$work/config" xvfb-run -a dotnet "$player" "$work/$rate" --size 64x64 --frames $((rate * seconds)) --stats 2>&1 | grep 'Frame rate of the run' || true)
    measured=$(printf '%s' "$line" | sed -n 's/.*run: \([0-9.]*\) fps over \([0-9]*\) frames.*/\1 \2/p')
    printf '%-8s %-10s %s\n' "$rate" ${measured:-"? ?"}
done
