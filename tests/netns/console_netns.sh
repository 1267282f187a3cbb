#!/usr/bin/env bash
# The whole console across network namespaces: a console and two devices (each a device
# supervision service with a windowless device application) joined by a bridge, all with the
# product's default broadcast address 255.255.255.255 (allowed here: these namespaces are linked
# to nothing else). The console runs under a virtual display of its own and takes its orders from
# a FIFO (--script). From the console's log it checks that both devices register, open their
# command connections and stream under their own labels (40000 + last octet), that a quality
# order changes the pictures of the selected device only, and that a kill ends the selected
# device's application while the other goes on streaming.
# Exit 0 pass, 1 fail, 77 when this machine cannot make network namespaces.
# KEEP_LOGS=1 keeps the logs (and the console's last screen, console.png) and prints where.
set -u
cd "$(dirname "$0")/../.."

skip() { echo "console_netns: skipped: $*"; exit 77; }
[ "$(id -u)" = "0" ] || skip "creating network namespaces needs root"
command -v ip >/dev/null 2>&1 || skip "the ip command (iproute2) is missing"
command -v xvfb-run >/dev/null 2>&1 || skip "xvfb-run is missing (scripts/setup.sh installs it)"
tag="ocn$$"
ip netns add "$tag-try" >/dev/null 2>&1 || skip "ip netns is not usable on this machine"
ip netns del "$tag-try"

# Options can come from the environment; none of the caller's may reach these processes.
for v in $(env | grep -o '^ORVANE_[A-Za-z0-9_]*'); do unset "$v"; done
unset DISPLAY

out=bin/Debug/net10.0
console_dll=apps/console/$out/OrvaneConsole.dll
service_dll=apps/device-service/$out/DeviceService.dll
device_dll=apps/device/$out/OrvaneDevice.dll
# ./test.sh has built the solution; run alone, this builds what is missing.
for proj in apps/console/OrvaneConsole.csproj apps/device-service/DeviceService.csproj apps/device/OrvaneDevice.csproj; do
  [ -f "$(dirname "$proj")/$out/$(basename "$proj" .csproj).dll" ] && continue
  dotnet build "$proj" -c Debug -nologo -v quiet -clp:ErrorsOnly >/dev/null ||
    { echo "console_netns: FAIL: $proj does not build"; exit 1; }
done

product=Orvane
br="$tag-br"
names=(con d1 d2)
declare -A addr=([con]=192.0.2.1 [d1]=192.0.2.21 [d2]=192.0.2.22)
declare -A label=([d1]=40021 [d2]=40022)
logs=$(mktemp -d /tmp/console-netns.XXXXXX)
fifo=$logs/orders
mkfifo "$fifo"
groups=()

cleanup() {
  exec 3>&- 2>/dev/null
  # Each process leads a session of its own with what it started: one signal per group.
  for g in "${groups[@]}"; do kill -TERM -- "-$g" 2>/dev/null; done
  for _ in $(seq 1 50); do
    alive=0
    for g in "${groups[@]}"; do kill -0 -- "-$g" 2>/dev/null && alive=1; done
    [ "$alive" = 0 ] && break
    sleep 0.1
  done
  for g in "${groups[@]}"; do kill -KILL -- "-$g" 2>/dev/null; done
  # Whatever is still inside these namespaces was started here.
  for n in "${names[@]}"; do
    for p in $(ip netns pids "$tag-$n" 2>/dev/null); do kill -KILL "$p" 2>/dev/null; done
    ip netns del "$tag-$n" 2>/dev/null
  done
  ip netns del "$br" 2>/dev/null
  if [ -n "${KEEP_LOGS:-}" ]; then echo "console_netns: logs kept in $logs"; else rm -rf "$logs"; fi
}
trap cleanup EXIT
trap 'exit 1' INT TERM

fail() {
  echo "console_netns: FAIL: $*"
  for f in console d1 d2; do
    echo "--- $f"
    tail -n 25 "$logs/$f.log" 2>/dev/null
  done
  exit 1
}

# The namespace helpers, and now_ms, count and wait_for.
source tests/netns/sandbox.sh

# The size of the last picture the console logged for device N ("" before the first).
picture_size() {
  grep -- "^Console : pictures from ${addr[$1]} under label ${label[$1]} at " "$logs/console.log" 2>/dev/null |
    tail -n 1 | sed 's/.* at //'
}

# Gives the console an order and waits until it has taken it.
order() {
  local pattern="^Console : script order: $1\$"
  local before
  before=$(count "$logs/console.log" "$pattern")
  echo "$1" >&3
  wait_for "$logs/console.log" "$pattern" $((before + 1)) 10 || fail "the console did not take the order \"$1\""
}

# The bridge lives in a namespace of its own; each end gets one veth pair into it.
root_links=$(sandbox_root_links)
sandbox_bridge "$br" "$tag" "${names[@]}"

# Everything below broadcasts to 255.255.255.255, each inside its own namespace.
sandbox_sealed "$root_links" || fail "the namespaces are not sealed off from the machine"

# Opened for reading and writing, so neither side blocks waiting for the other.
exec 3<>"$fifo"

# X reaches the console over a unix socket, which network namespaces do not separate.
ip netns exec "$tag-con" setsid xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet "$console_dll" --broadcast-address 255.255.255.255 --product "$product" \
  --names-file "$logs/names.txt" --script "$fifo" --screenshot "$logs/console.png" \
  </dev/null >"$logs/console.log" 2>&1 &
groups+=("$!")

for n in d1 d2; do
  ip netns exec "$tag-$n" setsid dotnet "$service_dll" --name "tablet-${addr[$n]##*.}" --product "$product" \
    --broadcast-address 255.255.255.255 --announce-interval 0.5 --watch-stdin off \
    -- dotnet "$device_dll" --windowless --product "$product" --broadcast-address 255.255.255.255 \
    </dev/null >"$logs/$n.log" 2>&1 &
  groups+=("$!")
done

for n in d1 d2; do
  ip=${addr[$n]}
  wait_for "$logs/console.log" "^Register : $ip \[tablet-${ip##*.}\]$" 1 40 || fail "$n ($ip) did not register with the console"
  wait_for "$logs/console.log" "^Client : $ip is connected$" 1 10 || fail "the console did not open the command connection to $n"
  wait_for "$logs/console.log" "^OnClientConnected: $ip$" 1 20 || fail "$n did not join the console's stream server"
  wait_for "$logs/console.log" "^Console : pictures from $ip under label ${label[$n]} at " 1 20 ||
    fail "no pictures from $n under label ${label[$n]}"
done
echo "console_netns: both devices registered, connected and stream under 40021 and 40022"

# A better quality for the first device only.
first_before=$(picture_size d1)
second_before=$(picture_size d2)
order "select ${addr[d1]}"
order "quality MEDIUM"
wait_for "$logs/console.log" "^UPDATE_QUALITY_MEDIUM$" 1 5 || fail "the console did not send the quality order"
wait_for "$logs/d1.log" "^Change streaming quality to : MEDIUM$" 1 10 || fail "the quality order did not reach d1"
wait_for "$logs/console.log" "^Console : pictures from ${addr[d1]} under label ${label[d1]} at " 2 15 ||
  fail "d1's pictures kept their size $first_before after MEDIUM"
first_medium=$(picture_size d1)
[ "$first_medium" != "$first_before" ] || fail "d1's pictures are still $first_before"
[ "$(count "$logs/d2.log" "^Change streaming quality to")" = 0 ] || fail "the quality order reached d2, which was not selected"
[ "$(picture_size d2)" = "$second_before" ] || fail "d2's pictures changed size without an order"
echo "console_netns: MEDIUM reached d1 only: its pictures went from $first_before to $first_medium"

# A kill for the second device: its service ends the application and its stream goes.
order "deselect-all"
order "select ${addr[d2]}"
order "kill"
[ "$(count "$logs/console.log" "^\[warning\] Console : script line")" = 0 ] || fail "the console refused an order"
wait_for "$logs/d2.log" "KILL_$product: " 1 15 || fail "d2's service did not carry out KILL_$product"
wait_for "$logs/console.log" "^OnClientDisonnected: ${addr[d2]}$" 1 10 || fail "the killed device still streams"
# The service answers with what it did; the application may have quit on the stream's KILL first.
wait_for "$logs/console.log" "^server message received as: \(killed\|not running\)" 1 10 ||
  fail "the console got no answer to KILL_$product from d2's service"
echo "console_netns: the kill ended d2's application"

# The first goes on streaming and obeying.
order "deselect-all"
order "select ${addr[d1]}"
order "quality ULTRA_LOW"
wait_for "$logs/d1.log" "^Change streaming quality to : ULTRA_LOW$" 1 10 || fail "d1 no longer obeys"
wait_for "$logs/console.log" "^Console : pictures from ${addr[d1]} under label ${label[d1]} at " 3 15 ||
  fail "d1's pictures did not come back to their first size"
[ "$(picture_size d1)" = "$first_before" ] || fail "d1's pictures are $(picture_size d1), not $first_before, after ULTRA_LOW"
[ "$(count "$logs/console.log" "^OnClientDisonnected: ${addr[d1]}$")" = 0 ] || fail "d1 was dropped although only d2 was killed"
echo "console_netns: d1 streams on and obeys"

order "quit"
console_pid=${groups[0]}
for _ in $(seq 1 100); do kill -0 "$console_pid" 2>/dev/null || break; sleep 0.1; done
kill -0 "$console_pid" 2>/dev/null && fail "the console did not quit on its order"
wait_for "$logs/console.log" "^Console : stopped$" 1 1 || fail "the console did not stop in order"

echo "console_netns: PASS"
exit 0
