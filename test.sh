#!/usr/bin/env bash
# Runs every test. Window tests need a display: without one the suite runs under a virtual
# X display. Audio goes to ALSA's null device, so no sound card is needed.
#
# Arguments go to dotnet test; a first argument that is not an option names the project to run
# instead of the whole solution, e.g. ./test.sh tests/Base.Tests --filter Fuzz.
# The full output is kept in out/logs/test.log.
set -euo pipefail
cd "$(dirname "$0")"

scripts/install-system-packages.sh

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
test_home="$(mktemp -d)"
trap 'rm -rf "$test_home"' EXIT
echo 'pcm.!default { type null }' > "$test_home/.asoundrc"

target=ResidentClient.slnx
if [ $# -gt 0 ] && [ "${1#-}" = "$1" ]; then
  target="$1"
  shift
fi

dotnet build "$target" -c Release -nologo -v q -clp:ErrorsOnly

mkdir -p out/logs
log=out/logs/test.log
run=(dotnet test "$target" -c Release --no-build -nologo)
if [ $# -eq 0 ] && [ "$target" = ResidentClient.slnx ]; then
  # The framework's cases run one at a time in their process, and its update cases spend most
  # of their time waiting out real retry delays: a second process runs them beside the rest, so
  # that the framework's assembly does not outlast all the others. The filters split the cases
  # in two, so each still runs once.
  shard=Update.Tests.
  run_tests=(bash -c '"$@" --filter "FullyQualifiedName!~$0" & first=$!; "$@" --filter "FullyQualifiedName~$0" || status=$?; wait "$first" || status=$?; exit "${status:-0}"' "$shard" "${run[@]}")
else
  run_tests=("${run[@]}" "$@")
fi
status=0
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  # -noreset: by default the server resets whenever its last client leaves, and a window test
  # of another assembly that connects during the reset fails to open its display or is cut off.
  HOME="$test_home" xvfb-run -a -s "-screen 0 1280x2000x24 -noreset" "${run_tests[@]}" 2>&1 | tee "$log" || status=$?
else
  HOME="$test_home" "${run_tests[@]}" 2>&1 | tee "$log" || status=$?
fi

# A test host that dies takes its assembly's remaining cases with it and prints no count of
# its own: each one counts as a failure, so that the closing line never reads as a clean run.
crashed="$(grep -c "The active test run was aborted" "$log" || true)"
if [ "$crashed" -gt 0 ] && [ "$status" -eq 0 ]; then
  status=1
fi
if [ "$status" -ne 0 ]; then
  echo "The full output is in $log" >&2
fi

# One closing line over all test assemblies.
awk -v crashed="$crashed" '/(Passed|Failed)!  - Failed:/ {
       for (i = 1; i <= NF; i++) { gsub(",", "", $(i+1)); if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) }
     } END { printf "%d passed, %d failed, %d skipped\n", p, f + crashed, s }' "$log"
exit "$status"
