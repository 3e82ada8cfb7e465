#!/usr/bin/env bash
# Start to first frame: the wall time from starting the player on the default package with
# `--frames 1` (one frame stepped, drawn and presented, then exit) against the same for the minimal
# window of the same framework (bench/Vesk.CpuBaseline --frames 1), in interleaved rounds on one
# virtual display with Mesa's software OpenGL. Both are started as built, through `dotnet`, the
# way `dotnet run` starts them. Prints the player's and the baseline's median seconds and the
# ratio: median and spread (min..max).
#
# Usage: bench/startup/measure.sh [--rounds N] [--threads T] [PACKAGE_FOLDER]
# Needs Xvfb and python3; builds both programs in Release first.
set -euo pipefail

rounds=7 threads=2
package=""
while [[ $# -gt 0 ]]; do
  case "$1" in
    --rounds) rounds=$2; shift 2 ;;
    --threads) threads=$2; shift 2 ;;
    -h|--help) sed -n '2,10p' "$0"; exit 0 ;;
    -*) echo "unknown option $1" >&2; exit 2 ;;
    *) package=$1; shift ;;
  esac
done

source "$(dirname "$0")/../lib/window-bench.sh"

package=${package:-$root/wallpapers/default}
python3 - "$rounds" "$player" "$baseline" "$package" <<'PY'
import statistics, subprocess, sys, time
rounds, player, baseline, package = int(sys.argv[1]), sys.argv[2], sys.argv[3], sys.argv[4]
commands = {
    "player": ["dotnet", player, package, "--size", "540x960", "--frames", "1"],
    "baseline": ["dotnet", baseline, "--size", "540x960", "--frames", "1"],
}
def run(kind):
    start = time.perf_counter()
    done = subprocess.run(commands[kind], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    if done.returncode != 0:
        sys.exit(f"{kind} exited with {done.returncode}")
    return time.perf_counter() - start
# One unmeasured start of each, so both find their files in the page cache.
run("player"); run("baseline")
pairs = []
for r in range(rounds):
    order = ["baseline", "player"] if r % 2 == 0 else ["player", "baseline"]
    times = {kind: run(kind) for kind in order}
    pairs.append((times["player"], times["baseline"]))
    print(f"  round {r + 1}: player {times['player']:.3f} s, baseline {times['baseline']:.3f} s", file=sys.stderr)
ratios = [p / b for p, b in pairs]
print("%-10s %8s %8s %18s" % ("start-up", "player", "baseline", "ratio (min..max)"))
print("%-10s %7.3fs %7.3fs %7.2fx (%.2f..%.2f)" % ("first", statistics.median(p for p, _ in pairs),
      statistics.median(b for _, b in pairs), statistics.median(ratios), min(ratios), max(ratios)))
PY
