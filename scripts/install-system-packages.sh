#!/usr/bin/env bash
# Installs the Debian packages the client and its tests need and a fresh machine may lack:
# the LZO library, a virtual X display with OpenGL (libGL, which the window library and the host's
# OpenGL check load, and Mesa's software drivers) for window tests, the X test extension's client
# library (a window test presses the pointer through it), ALSA, strace (a test kills a child
# process at chosen file operations through it), and nginx (an end-to-end test serves the update
# folder with it, as a deployment would).
set -euo pipefail

packages=(liblzo2-2 xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libxtst6 libasound2 strace nginx)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0

if [ "$(id -u)" -ne 0 ]; then
  if command -v sudo >/dev/null 2>&1; then
    SUDO=sudo
  else
    echo "Missing Debian packages: ${missing[*]}; install them as root (apt-get install ${missing[*]})." >&2
    exit 1
  fi
else
  SUDO=
fi

echo "Installing Debian packages: ${missing[*]}"
$SUDO apt-get update -qq
DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
