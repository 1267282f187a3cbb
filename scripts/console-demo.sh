#!/usr/bin/env bash
# The supervision console with N simulated devices, everything on loopback: device i is a device
# supervision service bound to 127.0.0.(9+i), from 127.0.0.10 on, that starts and supervises a device application
# bound to the same address. Broadcasts go to 127.0.0.1, where the console listens on every port
# it serves. When the console's window closes (or this script is stopped), every process goes.
# The console is given the network map scripts/demo-network-map.json, which expects eight devices
# (127.0.0.10 to 127.0.0.17): with the six that run by default, two tiles show "Offline".
#
# With --site-key FILE the console, every service and every device are given that key (doc/site-key.md).
#
#   scripts/console-demo.sh [--devices N] [--device-windows] [--site-key FILE] [-- CONSOLE OPTIONS...]
set -eu
cd "$(dirname "$0")/.."

devices=6
device_windows=0
# Like every option of the applications, the key can come from the environment; the line wins.
site_key=${ORVANE_SITE_KEY:-}
console_args=()
while [ $# -gt 0 ]; do
  case "$1" in
    --devices) [ $# -ge 2 ] || { echo "console-demo: --devices needs a number" >&2; exit 2; }; devices="$2"; shift 2 ;;
    --devices=*) devices="${1#*=}"; shift ;;
    --device-windows) device_windows=1; shift ;;
    --site-key) [ $# -ge 2 ] || { echo "console-demo: --site-key needs a file" >&2; exit 2; }; site_key="$2"; shift 2 ;;
    --site-key=*) site_key="${1#*=}"; shift ;;
    -h|--help)
      console_help_dll=apps/console/bin/Release/net10.0/OrvaneConsole.dll
      # Named as it was started: ./run.sh starts this script.
      echo "usage: ${ORVANE_DEMO_COMMAND:-scripts/console-demo.sh} [--devices N] [--device-windows] [--site-key FILE] [-- CONSOLE OPTIONS...]"
      echo "The supervision console with N simulated devices, everything on loopback, in a real window (under a"
      echo "virtual display when there is none). Closing the console's window stops every process."
      echo "  --devices N        simulated devices, 1 to 50 (default 6); the network map scripts/demo-network-map.json"
      echo "                     expects eight (127.0.0.10 to 127.0.0.17), so the ones not running show Offline"
      echo "  --device-windows   give every device a window of its own (default: windowless devices)"
      echo "  --site-key FILE    give the console, every service and every device this site key (or ORVANE_SITE_KEY;"
      echo "                     default: none, the plain protocol); make one with:"
      echo "                     dotnet $console_help_dll --new-site-key FILE"
      echo "  -- OPTIONS         the console's own options (dotnet apps/console/bin/Release/net10.0/OrvaneConsole.dll --help)"
      exit 0 ;;
    --) shift; console_args=("$@"); break ;;
    *) echo "${ORVANE_DEMO_COMMAND:-console-demo}: unknown option $1 (try --help)" >&2; exit 2 ;;
  esac
done
case "$devices" in ''|*[!0-9]*) echo "console-demo: --devices must be a number" >&2; exit 2 ;; esac
if [ "$devices" -lt 1 ] || [ "$devices" -gt 50 ]; then echo "console-demo: --devices must be from 1 to 50" >&2; exit 2; fi
# Every process checks the key file itself and refuses a bad one; a missing file is said here, before
# anything starts. The path is made absolute, since the processes are not all started from here.
if [ -n "$site_key" ]; then
  [ -f "$site_key" ] || { echo "console-demo: --site-key $site_key: no such file (make one with OrvaneConsole --new-site-key FILE)" >&2; exit 2; }
  site_key=$(cd "$(dirname "$site_key")" && pwd)/$(basename "$site_key")
fi

# Without a display, the whole demo (console and device windows) runs under one virtual display.
# It runs in a process group of its own, waited for, so that a TERM or INT sent to this script reaches
# the virtual display and the demo under it alike (the demo then stops its devices).
if [ -z "${DISPLAY:-}" ] && [ -z "${ORVANE_DEMO_UNDER_XVFB:-}" ]; then
  source scripts/setup.sh
  export ORVANE_DEMO_UNDER_XVFB=1
  setsid xvfb-run -a -s "-screen 0 1280x720x24" "$0" --devices "$devices" $([ "$device_windows" = 1 ] && echo --device-windows) \
    ${site_key:+--site-key "$site_key"} -- "${console_args[@]}" <&0 &
  under_xvfb=$!
  stop_under_xvfb() {
    trap - INT TERM
    kill -TERM -- "-$under_xvfb" 2>/dev/null || true
    # The demo under it takes a moment to stop its devices: this script ends after them.
    for _ in $(seq 1 100); do kill -0 -- "-$under_xvfb" 2>/dev/null || break; sleep 0.1; done
    wait "$under_xvfb" 2>/dev/null || true
    exit "$1"
  }
  trap 'stop_under_xvfb 130' INT
  trap 'stop_under_xvfb 143' TERM
  set +e
  wait "$under_xvfb"
  status=$?
  exit "$status"
fi
source scripts/setup.sh

[ -f apps/device/OrvaneDevice.csproj ] || { echo "console-demo: apps/device (OrvaneDevice) is not in this tree yet" >&2; exit 1; }

echo "== build"
for proj in apps/console/OrvaneConsole.csproj apps/device-service/DeviceService.csproj apps/device/OrvaneDevice.csproj; do
  dotnet build "$proj" -c Release -nologo -v quiet -clp:ErrorsOnly
done
out=bin/Release/net10.0
console_dll=apps/console/$out/OrvaneConsole.dll
service_dll=apps/device-service/$out/DeviceService.dll
device_dll=apps/device/$out/OrvaneDevice.dll
# A data folder of the caller's choosing (preferences, names, groups), for runs that must not
# depend on what an operator kept; set after the build, which keeps its own caches.
if [ -n "${ORVANE_DEMO_DATA_DIR:-}" ]; then export XDG_DATA_HOME="$ORVANE_DEMO_DATA_DIR"; fi

broadcast=127.0.0.1
product=Orvane
# The key goes on each command line, so every process holds the key the line gave, whatever the
# environment it inherits says.
key_args=()
if [ -n "$site_key" ]; then key_args=(--site-key "$site_key"); fi
logs=$(mktemp -d /tmp/orvane-console-demo.XXXXXX)
groups=()
console_pid=

stop_all() {
  trap - EXIT INT TERM
  if [ -n "$console_pid" ]; then
    kill -TERM "$console_pid" 2>/dev/null || true
    for _ in $(seq 1 50); do kill -0 "$console_pid" 2>/dev/null || break; sleep 0.1; done
    kill -KILL "$console_pid" 2>/dev/null || true
  fi
  [ ${#groups[@]} -gt 0 ] || return 0
  # Each service runs in a session of its own with its device application: one signal per group.
  for g in "${groups[@]}"; do kill -TERM -- "-$g" 2>/dev/null || true; done
  for _ in $(seq 1 50); do
    alive=0
    for g in "${groups[@]}"; do kill -0 -- "-$g" 2>/dev/null && alive=1; done
    [ "$alive" = 0 ] && break
    sleep 0.1
  done
  for g in "${groups[@]}"; do kill -KILL -- "-$g" 2>/dev/null || true; done
  echo "== stopped; logs in $logs"
}
trap stop_all EXIT
trap 'exit 130' INT
trap 'exit 143' TERM

echo "== $devices devices (logs in $logs)"
for i in $(seq 1 "$devices"); do
  address=127.0.0.$((9 + i))
  device_args=(--broadcast-address "$broadcast" --local-address "$address" --product "$product" "${key_args[@]}")
  # Nobody works at a simulated device, so its window never goes to sleep.
  # Their windows side by side, each titled with its name and address.
  if [ "$device_windows" = 1 ]; then device_args+=(--sleep-after 0 --window-size 640x360 --window-slot "$((i - 1))"); else device_args+=(--windowless); fi
  interval=1
  # setsid: the service and the application it starts form one process group that stop_all ends.
  setsid dotnet "$service_dll" --name "device-$i" --product "$product" --announce-interval "$interval" \
    --broadcast-address "$broadcast" --local-address "$address" --watch-stdin off "${key_args[@]}" \
    -- dotnet "$device_dll" "${device_args[@]}" \
    </dev/null >"$logs/device-$i.log" 2>&1 &
  groups+=("$!")
  echo "   device-$i at $address"
done

echo "== console${site_key:+, keyed with $site_key}"
# In the background, waited for: bash runs a trap only once a foreground command ends, while a
# signal ends the wait at once, so TERM or INT stops the console and the devices right away.
# Its standard input is kept (a background command would get /dev/null).
dotnet "$console_dll" --broadcast-address "$broadcast" --product "$product" "${key_args[@]}" --network-map scripts/demo-network-map.json --tile-quality on "${console_args[@]}" <&0 &
console_pid=$!
set +e
wait "$console_pid"
status=$?
set -e
console_pid=
exit "$status"
