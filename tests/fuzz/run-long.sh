#!/usr/bin/env bash
# Runs every fuzz target of every test project with many inputs.
#   tests/fuzz/run-long.sh [INPUTS] [SEED]
# INPUTS defaults to 100000 per target; SEED to the targets' fixed default. A failure names the
# seed and the input, so `VESK_FUZZ_SEED=... VESK_FUZZ_INPUTS=...` replays it.
set -euo pipefail
cd "$(dirname "$0")/../.."

inputs="${1:-100000}"
case "$inputs" in
  ''|*[!0-9]*) echo "run-long.sh: INPUTS must be a whole number, got '$inputs'" >&2; exit 2 ;;
esac
export VESK_FUZZ_INPUTS="$inputs"
if [ "${2:-}" != "" ]; then export VESK_FUZZ_SEED="$2"; fi

dotnet build Vesk.sln -v q
status=0
for project in tests/*/*.Tests.csproj; do
  echo "== $project (VESK_FUZZ_INPUTS=$VESK_FUZZ_INPUTS, VESK_FUZZ_SEED=${VESK_FUZZ_SEED:-default})"
  dotnet test "$project" --no-build --filter "FullyQualifiedName~.Fuzz." || status=1
done
exit "$status"
