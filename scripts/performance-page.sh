#!/bin/sh
# Runs the update path's benchmarks once and writes docs/performance.md from that run.
# Each benchmark class runs its own short job; extra options go to BenchmarkDotNet (a --job
# option adds a job beside them). Run on a quiet machine: the page records the load it saw.
set -e
cd "$(dirname "$0")/.."
dotnet run -c Release --project bench/Bench -- --performance-page "$PWD/docs/performance.md" "$@"
