#!/usr/bin/env bash
# The stream transport across network namespaces: a server, two clients and an announcement
# watcher joined by a bridge, all with the product's default broadcast address 255.255.255.255
# (allowed here: these namespaces are linked to nothing else). Checks that the server announces
# itself, that the clients find it, that it relays between them, and that a client whose link is
# cut is dropped after 3 s and found again when the link returns.
# Exit 0 pass, 1 fail, 77 when this machine cannot make network namespaces.
set -u
cd "$(dirname "$0")/../.."

skip() { echo "transport_netns: skipped: $*"; exit 77; }
[ "$(id -u)" = "0" ] || skip "creating network namespaces needs root"
command -v ip >/dev/null 2>&1 || skip "the ip command (iproute2) is missing"
tag="qvt$$"
ip netns add "$tag-try" >/dev/null 2>&1 || skip "ip netns is not usable on this machine"
ip netns del "$tag-try"

dll=apps/transport-probe/bin/Debug/net10.0/TransportProbe.dll
if [ ! -f "$dll" ]; then
  dotnet build apps/transport-probe/TransportProbe.csproj -c Debug -nologo -v quiet -clp:ErrorsOnly >/dev/null ||
    { echo "transport_netns: FAIL: the probe does not build"; exit 1; }
fi

br="$tag-br"
names=(srv c1 c2 w)
declare -A addr=([srv]=192.0.2.1 [c1]=192.0.2.2 [c2]=192.0.2.3 [w]=192.0.2.9)
logs=$(mktemp -d)
pids=()

cleanup() {
  for p in "${pids[@]}"; do kill -TERM "$p" 2>/dev/null; done
  for p in "${pids[@]}"; do wait "$p" 2>/dev/null; done
  for n in "${names[@]}"; do ip netns del "$tag-$n" 2>/dev/null; done
  ip netns del "$br" 2>/dev/null
  rm -rf "$logs"
}
trap cleanup EXIT
trap 'exit 1' INT TERM

fail() {
  echo "transport_netns: FAIL: $*"
  for n in "${names[@]}"; do
    echo "--- $n"
    tail -n 15 "$logs/$n.log" 2>/dev/null
  done
  exit 1
}

# The namespace helpers, and now_ms, count and wait_for.
source tests/netns/sandbox.sh

# The bridge lives in a namespace of its own; each end gets one veth pair into it.
root_links=$(sandbox_root_links)
sandbox_bridge "$br" "$tag" "${names[@]}"
# Everything below broadcasts to 255.255.255.255, each inside its own namespace.
sandbox_sealed "$root_links" || fail "the namespaces are not sealed off from the machine"

probe() {
  local n=$1; shift
  ip netns exec "$tag-$n" dotnet "$dll" --broadcast-address 255.255.255.255 "$@" >"$logs/$n.log" 2>&1 &
  pids+=($!)
}

probe w --role watch
probe srv --role server
wait_for "$logs/srv.log" "^started server" 1 20 || fail "the server probe did not start"
probe c1 --role client --name c1
probe c2 --role client --name c2

wait_for "$logs/w.log" "^announcement ${addr[srv]}$" 1 15 || fail "no announcement from the server reached the bridge"
for c in c1 c2; do
  wait_for "$logs/$c.log" "^found ${addr[srv]}$" 1 15 || fail "$c did not find the server"
  wait_for "$logs/srv.log" "^connected ${addr[$c]}$" 1 5 || fail "the server did not admit $c"
done
echo "transport_netns: announcements seen, both clients found the server"

wait_for "$logs/c2.log" "^received hello from c1 #" 2 10 || fail "nothing from c1 reached c2"
wait_for "$logs/c1.log" "^received hello from c2 #" 2 10 || fail "nothing from c2 reached c1"
echo "transport_netns: the server relays between the clients"

# Cut c2's link at the bridge; its own interface stays up, so its routes stay.
heard_before=$(count "$logs/c1.log" "^received hello from c2 #")
cut=$(now_ms)
ip -n "$br" link set p-c2 down
wait_for "$logs/srv.log" "^disconnected ${addr[c2]}$" 1 10 || fail "the server did not drop c2 after its link was cut"
dropped_after=$(( $(now_ms) - cut ))
[ "$dropped_after" -ge 2400 ] && [ "$dropped_after" -le 5000 ] ||
  fail "c2 was dropped ${dropped_after} ms after its link was cut (expected about 3000)"
wait_for "$logs/c2.log" "^lost ${addr[srv]}$" 1 5 || fail "c2 did not notice it lost the server"
echo "transport_netns: c2 dropped ${dropped_after} ms after its link was cut"

sleep 1
ip -n "$br" link set p-c2 up
wait_for "$logs/srv.log" "^connected ${addr[c2]}$" 2 15 || fail "the server did not admit c2 again after its link returned"
wait_for "$logs/c2.log" "^found ${addr[srv]}$" 2 10 || fail "c2 did not find the server again"
wait_for "$logs/c1.log" "^received hello from c2 #" $((heard_before + 2)) 10 || fail "c2's words did not reach c1 again"
[ "$(count "$logs/srv.log" "^disconnected ${addr[c1]}$")" = "0" ] || fail "c1 was dropped although its link stayed"
wait_for "$logs/w.log" "^announcement ${addr[srv]}$" 2 10 || fail "the server stopped announcing itself"
echo "transport_netns: c2 found again, relaying goes on"

echo "transport_netns: PASS"
exit 0
