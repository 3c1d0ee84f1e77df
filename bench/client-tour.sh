#!/usr/bin/env bash
# The client's memory and frame time on its scripted tour, through the run command.
#
#   bench/client-tour.sh [--minutes N] [--frames N] [--memory-only | --frames-only]
#
# Memory: a headless run goes round the tour for N minutes (default 1; the figure to report is
# 10) and the tour logs the managed heap (after a full collection) and the process's resident
# memory at the lobby and after every round; the summary compares the last round with the first
# (warmed up) one, whose growth should stay within 5 %. Frames: a window run (under Xvfb when
# there is no display) times N frames (default 300) uncapped on the lobby's shop tab, the
# collection while a finger swipes it, and the match, beside the title screen as the baseline, with the bytes allocated per frame.
# The servers listen on ports the system picks; each run gets a data folder of its own. The
# whole output is kept in out/logs/bench-tour-*.log.
set -euo pipefail
cd "$(dirname "$0")/.."

minutes=1
frames=300
memory=1
timing=1
while [ $# -gt 0 ]; do
  case "$1" in
    --minutes) minutes="$2"; shift 2 ;;
    --frames) frames="$2"; shift 2 ;;
    --memory-only) timing=0; shift ;;
    --frames-only) memory=0; shift ;;
    *) echo "usage: bench/client-tour.sh [--minutes N] [--frames N] [--memory-only | --frames-only]" >&2; exit 2 ;;
  esac
done

free_port() { python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
logs="$PWD/out/logs"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$logs"

# run LOG ARGS...: the run command on fresh ports and a fresh data folder, its output in LOG.
run() {
  local log="$1"; shift
  UPDATE_PORT="$(free_port)" GAME_PORT="$(free_port)" UPDATE_RATE=0 CLIENT_DATA_DIR="$work/data-$(basename "$log" .log)" \
    ./run.sh "$@" > "$log" 2>&1 || { tail -n 30 "$log" >&2; echo "bench: the run failed (log: ${log#"$PWD"/})" >&2; exit 1; }
}

if [ "$memory" = 1 ]; then
  log="$logs/bench-tour-memory.log"
  echo "Memory: the tour going round for $minutes minute(s), headless"
  run "$log" --headless --tour-loop "${minutes}m" --timeout $((minutes * 60 + 300))
  grep -o 'Game: tour: memory .*' "$log" | sed -E 's/^Game: tour: memory (.*): managed ([0-9]+) KiB \(([0-9]+) KiB of it free\), process ([0-9]+) KiB$/\1|\2|\3|\4/' | awk -F'|' '
    function show(what) { printf "  %-22s managed %7.1f MiB (%5.1f MiB of it free)   process %7.1f MiB\n", what, $2 / 1024, $3 / 1024, $4 / 1024 }
    NR == 1 || $1 == "after round 1" { show($1) }
    $1 == "after round 1" { m1 = $2; f1 = $3; p1 = $4 }
    { last = $0 }
    END {
      $0 = last; show($1)
      printf "  growth since round 1: managed %+.1f %% (used %+.1f %%), process %+.1f %% (target: within 5 %%)\n", ($2 - m1) * 100 / m1, (($2 - $3) - (m1 - f1)) * 100 / (m1 - f1), ($4 - p1) * 100 / p1
    }'
fi

if [ "$timing" = 1 ]; then
  log="$logs/bench-tour-frames.log"
  if [ -z "${DISPLAY:-}" ]; then
    xvfb-run -a -s "-screen 0 1280x2000x24 -noreset" "$0" --frames "$frames" --frames-only
    exit $?
  fi

  echo "Frames: $frames frames a screen, uncapped, in the window"
  run "$log" --tour --tour-frames "$frames" --timeout 600
  grep -o 'Game: tour: frames .*' "$log" | sed 's/^Game: tour: frames /  /'
fi
