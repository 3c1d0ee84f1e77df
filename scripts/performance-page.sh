#!/bin/sh
# Runs the update path's benchmarks once and writes docs/performance.md from that run.
# Extra options go to BenchmarkDotNet; the default is its short job. Run on a quiet machine.
set -e
cd "$(dirname "$0")/.."
if [ "$#" -eq 0 ]; then
    set -- --job short
fi
dotnet run -c Release --project bench/Bench -- --performance-page "$PWD/docs/performance.md" "$@"
