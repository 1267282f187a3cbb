#!/usr/bin/env bash
# Installs what the project needs on a fresh Debian machine. Sourced by run.sh, test.sh and bench.sh.
# As root, missing Debian packages are installed with apt-get; otherwise they are named and we stop.

need_pkgs=(libturbojpeg0 libisal2 libopenal1 libgtk-3-0 xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libegl1 fonts-dejavu-core iproute2 procps libxss1 x11-xserver-utils)
if [ -n "${EXTRA_PKGS:-}" ]; then need_pkgs+=($EXTRA_PKGS); fi

missing=()
for p in "${need_pkgs[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = "0" ]; then
    echo "setup: installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    if ! apt-get install -y --no-install-recommends "${missing[@]}" >/tmp/orvane-apt.log 2>&1; then
      apt-get update >/tmp/orvane-apt-update.log 2>&1 || true
      apt-get install -y --no-install-recommends "${missing[@]}" >>/tmp/orvane-apt.log 2>&1 || {
        echo "setup: apt-get failed, see /tmp/orvane-apt.log"; tail -5 /tmp/orvane-apt.log; exit 1; }
    fi
  else
    echo "setup: these Debian packages are missing: ${missing[*]}"
    echo "setup: install them with: sudo apt-get install ${missing[*]}"
    exit 1
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK (dotnet) is needed on PATH"
  exit 1
fi
export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1
