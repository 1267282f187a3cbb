#!/usr/bin/env bash
# The supervision console with N simulated devices, everything on loopback: device i is a device
# supervision service bound to 127.0.0.(9+i), from 127.0.0.10 on, that starts and supervises a device application
# bound to the same address. Broadcasts go to 127.0.0.1, where the console listens on every port
# it serves. When the console's window closes (or this script is stopped), every process goes.
# The console is given the network map scripts/demo-network-map.json, which expects eight devices
# (127.0.0.10 to 127.0.0.17): with the six that run by default, two tiles show "Offline".
#
#   scripts/console-demo.sh [--devices N] [--device-windows] [-- CONSOLE OPTIONS...]
set -eu
cd "$(dirname "$0")/.."

devices=6
device_windows=0
console_args=()
while [ $# -gt 0 ]; do
  case "$1" in
    --devices) [ $# -ge 2 ] || { echo "console-demo: --devices needs a number" >&2; exit 2; }; devices="$2"; shift 2 ;;
    --devices=*) devices="${1#*=}"; shift ;;
    --device-windows) device_windows=1; shift ;;
    -h|--help)
      # Named as it was started: ./run.sh starts this script.
      echo "usage: ${ORVANE_DEMO_COMMAND:-scripts/console-demo.sh} [--devices N] [--device-windows] [-- CONSOLE OPTIONS...]"
      echo "The supervision console with N simulated devices, everything on loopback, in a real window (under a"
      echo "virtual display when there is none). Closing the console's window stops every process."
      echo "  --devices N        simulated devices, 1 to 50 (default 6); the network map scripts/demo-network-map.json"
      echo "                     expects eight (127.0.0.10 to 127.0.0.17), so the ones not running show Offline"
      echo "  --device-windows   give every device a window of its own (default: windowless devices)"
      echo "  -- OPTIONS         the console's own options (dotnet apps/console/bin/Release/net10.0/OrvaneConsole.dll --help)"
      exit 0 ;;
    --) shift; console_args=("$@"); break ;;
    *) echo "${ORVANE_DEMO_COMMAND:-console-demo}: unknown option $1 (try --help)" >&2; exit 2 ;;
  esac
done
case "$devices" in ''|*[!0-9]*) echo "console-demo: --devices must be a number" >&2; exit 2 ;; esac
if [ "$devices" -lt 1 ] || [ "$devices" -gt 50 ]; then echo "console-demo: --devices must be from 1 to 50" >&2; exit 2; fi

# Without a display, the whole demo (console and device windows) runs under one virtual display.
if [ -z "${DISPLAY:-}" ] && [ -z "${ORVANE_DEMO_UNDER_XVFB:-}" ]; then
  source scripts/setup.sh
  export ORVANE_DEMO_UNDER_XVFB=1
  exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" --devices "$devices" $([ "$device_windows" = 1 ] && echo --device-windows) -- "${console_args[@]}"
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

broadcast=127.0.0.1
product=Orvane
logs=$(mktemp -d /tmp/orvane-console-demo.XXXXXX)
groups=()

stop_all() {
  trap - EXIT INT TERM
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
  device_args=(--broadcast-address "$broadcast" --local-address "$address" --product "$product")
  # Nobody works at a simulated device, so its window never goes to sleep.
  # Their windows side by side, each titled with its name and address.
  if [ "$device_windows" = 1 ]; then device_args+=(--sleep-after 0 --window-size 640x360 --window-slot "$((i - 1))"); else device_args+=(--windowless); fi
  interval=1
  # setsid: the service and the application it starts form one process group that stop_all ends.
  setsid dotnet "$service_dll" --name "device-$i" --product "$product" --announce-interval "$interval" \
    --broadcast-address "$broadcast" --local-address "$address" --watch-stdin off \
    -- dotnet "$device_dll" "${device_args[@]}" \
    </dev/null >"$logs/device-$i.log" 2>&1 &
  groups+=("$!")
  echo "   device-$i at $address"
done

echo "== console"
set +e
dotnet "$console_dll" --broadcast-address "$broadcast" --product "$product" --network-map scripts/demo-network-map.json --tile-quality on "${console_args[@]}"
status=$?
set -e
exit "$status"
