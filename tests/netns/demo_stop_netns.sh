#!/usr/bin/env bash
# ./run.sh stopped by a signal leaves nothing behind: the demo (one device, under the virtual
# display ./run.sh makes for itself) runs in a network namespace of its own until its console
# shows the device's pictures; then TERM, and another run INT, go to the ./run.sh process alone.
# Every process the demo started (the display, the console, the device service and its
# application) must be gone when ./run.sh has ended, and ./run.sh must end within a few seconds.
# Exit 0 pass, 1 fail, 77 when this machine cannot make network namespaces.
set -u
cd "$(dirname "$0")/../.."

source tests/netns/demo_common.sh
demo_preflight demo_stop_netns

logs=$(mktemp -d /tmp/demo-stop-netns.XXXXXX)
trap 'rm -rf "$logs"' EXIT
failures=0


run_and_stop() {
  local signal=$1 log="$logs/$1.log"
  # The namespace lives as long as this inner shell, which starts the demo, stops it and reports.
  ORVANE_DEMO_DATA_DIR="$logs/data-$signal" unshare -n bash -c '
    ip link set lo up
    set -m  # the demo must get its signals as from a terminal, not as an ignored background job
    ./run.sh --devices 1 >"$1" 2>&1 &
    demo=$!
    for _ in $(seq 1 600); do
      grep -q "Console : pictures from" "$1" && break
      kill -0 "$demo" 2>/dev/null || break
      sleep 0.2
    done
    grep -q "Console : pictures from" "$1" || { echo "no pictures before the signal"; kill -KILL -- "-$demo" 2>/dev/null; exit 1; }
    started=$('"$(declare -f descendants)"'; descendants "$demo" | tr "\n" " ")
    sent=$(date +%s%N)
    kill -"$2" "$demo"
    # A script that ignores the signal must fail this test, not hang it.
    for _ in $(seq 1 150); do kill -0 "$demo" 2>/dev/null || break; sleep 0.1; done
    took=$(( ($(date +%s%N) - sent) / 1000000 ))
    if kill -0 "$demo" 2>/dev/null; then
      echo "./run.sh still runs 15 s after the signal"
      kill -KILL -- "-$demo" 2>/dev/null; for p in $started; do kill -KILL "$p" 2>/dev/null; done
      exit 1
    fi
    wait "$demo"
    left=""
    for p in $started; do kill -0 "$p" 2>/dev/null && left="$left $(ps -o pid=,args= -p "$p" | cut -c1-120)"; done
    [ -z "$left" ] || { echo "left running:$left"; for p in $started; do kill -KILL "$p" 2>/dev/null; done; exit 1; }
    [ "$took" -le 10000 ] || { echo "./run.sh took $took ms to end"; exit 1; }
    echo "$(echo "$started" | wc -w) processes, all gone $took ms after the signal"
  ' demo "$log" "$signal" 2>/dev/null
}

for signal in TERM INT; do
  if result=$(run_and_stop "$signal"); then
    echo "demo_stop_netns: $signal: $result"
  else
    echo "demo_stop_netns: FAIL: $signal: $result"
    tail -5 "$logs/$signal.log" | sed 's/^/    /'
    failures=$((failures + 1))
  fi
done
[ "$failures" = 0 ] && echo "demo_stop_netns: PASS" && exit 0
exit 1
