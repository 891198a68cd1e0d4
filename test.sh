#!/usr/bin/env bash
# Installs what the tests need on a fresh Debian machine (where it is missing), then builds everything
# and runs every test.
set -euo pipefail
cd "$(dirname "$0")"

export DEBIAN_FRONTEND=noninteractive
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
# The steering test drags across the window with real X pointer input.
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
# The window backend draws with OpenGL; Mesa renders it in software where there is no GPU.
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
dpkg -s libglx-mesa0 >/dev/null 2>&1 || need+=(libglx-mesa0)
# The window library loads the X client libraries at run time rather than linking them.
for lib in libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6; do
  dpkg -s "$lib" >/dev/null 2>&1 || need+=("$lib")
done
# The console's tests drive the distribution's Chromium; the test tool never downloads a browser of its own.
command -v chromium >/dev/null 2>&1 || need+=(chromium)
# Text on the console's screenshots needs a font.
dpkg -s fonts-dejavu-core >/dev/null 2>&1 || need+=(fonts-dejavu-core)
# The program's native build (compiled ahead of time, tested once per run) links with clang and zlib.
command -v clang >/dev/null 2>&1 || need+=(clang)
dpkg -s zlib1g-dev >/dev/null 2>&1 || need+=(zlib1g-dev)
# The tracker's PostgreSQL tests start a server of their own from Debian's binaries (initdb, pg_ctl).
ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || command -v initdb >/dev/null 2>&1 || need+=(postgresql)
if [ ${#need[@]} -gt 0 ]; then
  as_root=()
  [ "$(id -u)" -eq 0 ] || as_root=(sudo)
  "${as_root[@]}" apt-get update -q
  # Installing the server package must not leave a cluster of the package's own running.
  no_services=false
  if [ ! -e /usr/sbin/policy-rc.d ]; then
    printf '#!/bin/sh\nexit 101\n' | "${as_root[@]}" tee /usr/sbin/policy-rc.d >/dev/null
    "${as_root[@]}" chmod +x /usr/sbin/policy-rc.d
    no_services=true
  fi
  "${as_root[@]}" apt-get install -y -q --no-install-recommends "${need[@]}"
  if $no_services; then "${as_root[@]}" rm -f /usr/sbin/policy-rc.d; fi
fi

dotnet restore
dotnet test
