#!/bin/sh
# Runs the fuzz targets of the engine and the player for a number of inputs each and a seed.
#   tests/fuzz-corpus/fuzz.sh [INPUTS] [SEED]
set -e
cd "$(dirname "$0")/../.."
export VESK_FUZZ_INPUTS="${1:-100000}"
[ -n "$2" ] && export VESK_FUZZ_SEED="$2"
for project in tests/Engine.Tests tests/Desktop.Tests; do
    dotnet test "$project" --filter "Category=Fuzz" --blame-hang-timeout 30m
done
