#!/usr/bin/env bash
# Runs every test. Window tests need a display: without one the suite runs under a virtual
# X display. Audio goes to ALSA's null device, so no sound card is needed.
set -euo pipefail
cd "$(dirname "$0")"

scripts/install-system-packages.sh

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
test_home="$(mktemp -d)"
trap 'rm -rf "$test_home"' EXIT
echo 'pcm.!default { type null }' > "$test_home/.asoundrc"

dotnet build ResidentClient.slnx -c Release -nologo -v q -clp:ErrorsOnly

run_tests=(dotnet test ResidentClient.slnx -c Release --no-build -nologo)
log="$test_home/test-output.txt"
status=0
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  # -noreset: by default the server resets whenever its last client leaves, and a window test
  # of another assembly that connects during the reset fails to open its display or is cut off.
  HOME="$test_home" xvfb-run -a -s "-screen 0 1280x2000x24 -noreset" "${run_tests[@]}" 2>&1 | tee "$log" || status=$?
else
  HOME="$test_home" "${run_tests[@]}" 2>&1 | tee "$log" || status=$?
fi

# One closing line over all test assemblies.
awk '/(Passed|Failed)!  - Failed:/ {
       for (i = 1; i <= NF; i++) { gsub(",", "", $(i+1)); if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) }
     } END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit "$status"
