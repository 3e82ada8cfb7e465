#!/usr/bin/env bash
# The long snowfall soak: the soak test of the test suite run for many more frames (10^7 by
# default, about four days of scene time at 30 fps) in a Release build. It prints the test's
# figures: the live objects, engine lists and heap of the first and last quarter.
#   bench/soak.sh [FRAMES]
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-10000000}"
VESK_SOAK_FRAMES="$frames" dotnet test tests/Wallpaper.Tests -c Release \
  --filter "FullyQualifiedName~SnowfallSoakTests" --logger "console;verbosity=detailed"
