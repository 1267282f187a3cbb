#!/usr/bin/env bash
# Faults between hosts: the console and 8 devices (each a device supervision service with a
# windowless device application) in network namespaces of their own, joined by a bridge, with
# faults put on the path between the console and the devices one phase after another:
#   baseline, 5% loss, 20% loss, 10% duplication, 10% duplication with 5% loss, reordering,
#   100 ms delay with jitter, and a 10 s partition of half the devices that then heals.
# Loss, duplication and the partition are nftables rules in the bridge's namespace; delay, jitter
# and reordering come from a vde wirefilter that carries the console's link (this kernel has no
# netem). Every device writes a line per frame it sends (--frame-log, with a digest of the frame),
# the console a line per frame a tile takes and per picture it shows; analyse.py matches them.
#
# Environment: PHASE_SECONDS (default 60) per fault phase, SETTLE_SECONDS (2) between phases,
# HEAL_SECONDS (10) watched after the partition heals, QUALITY (MEDIUM) the devices stream at,
# CONSOLE_PARITY (auto) and DEVICE_PARITY (auto) the console's and the devices' --parity,
# PHASES (all of them, in the order above) the phases to run, by name, among them loss-2%, which is
# not in the default list; PARTITION (1) 0 leaves the partition out,
# REPORT (a file) for the analysis' Markdown table, KEEP_LOGS=1 keeps the logs and prints where.
# ORVANE_* variables of the caller never reach the processes (they are cleared below): options go
# through the variables above.
# Exit 0 pass, 1 fail, 77 when this machine cannot make network namespaces (not root, no netns).
# The analysis fails the run when a frame taken for a picture is not byte for byte a frame that
# device sent, or a partitioned device shows no picture within 5 s of the heal.
set -u
cd "$(dirname "$0")/../.."
me=faults

skip() { echo "$me: skipped: $*"; exit 77; }
[ "$(id -u)" = "0" ] || skip "network namespaces, nftables and tap devices need root"
command -v ip >/dev/null 2>&1 || skip "the ip command (iproute2) is missing"
command -v xvfb-run >/dev/null 2>&1 || skip "xvfb-run is missing (scripts/setup.sh installs it)"
command -v python3 >/dev/null 2>&1 || skip "python3 is missing (the analysis is a Python script)"
tag="of$$"
ip netns add "$tag-try" >/dev/null 2>&1 || skip "ip netns is not usable on this machine"
ip netns del "$tag-try"
# nftables for loss, duplication and partitions; vde2 for the wirefilter.
EXTRA_PKGS="nftables vde2" source scripts/setup.sh >/dev/null || skip "nftables or vde2 cannot be installed"
for tool in nft vde_switch vde_plug2tap wirefilter; do
  command -v "$tool" >/dev/null 2>&1 || skip "$tool is missing"
done

PHASE_SECONDS=${PHASE_SECONDS:-60}
SETTLE_SECONDS=${SETTLE_SECONDS:-2}
HEAL_SECONDS=${HEAL_SECONDS:-10}
QUALITY=${QUALITY:-MEDIUM}
CONSOLE_PARITY=${CONSOLE_PARITY:-auto}
DEVICE_PARITY=${DEVICE_PARITY:-auto}
PHASES=${PHASES:-baseline loss-5% loss-20% dup-10% dup-10%+loss-5% reorder-jitter-0-40ms delay-100ms-jitter-20ms}
PARTITION=${PARTITION:-1}
DEVICES=8

# Options can come from the environment; none of the caller's may reach these processes.
for v in $(env | grep -o '^ORVANE_[A-Za-z0-9_]*'); do unset "$v"; done
unset DISPLAY

out=bin/Debug/net10.0
console_dll=apps/console/$out/OrvaneConsole.dll
service_dll=apps/device-service/$out/DeviceService.dll
device_dll=apps/device/$out/OrvaneDevice.dll
for proj in apps/console/OrvaneConsole.csproj apps/device-service/DeviceService.csproj apps/device/OrvaneDevice.csproj; do
  [ -f "$(dirname "$proj")/$out/$(basename "$proj" .csproj).dll" ] && [ -z "${REBUILD:-}" ] && continue
  dotnet build "$proj" -c Debug -nologo -v quiet -clp:ErrorsOnly >/dev/null ||
    { echo "$me: FAIL: $proj does not build"; exit 1; }
done

product=Orvane
br="$tag-br"
devices=()
declare -A addr=([con]=192.0.2.1)
for i in $(seq 1 $DEVICES); do
  devices+=("d$i")
  addr[d$i]=192.0.2.$((20 + i))
done
names=(con "${devices[@]}")
cut=(d1 d2 d3 d4)
logs=$(mktemp -d /tmp/faults.XXXXXX)
fifo=$logs/orders
mkfifo "$fifo"
groups=()
vde_pids=()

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
  for f in "$logs"/*.pid; do
    [ -f "$f" ] && kill -TERM "$(cat "$f")" 2>/dev/null
  done
  for n in "${names[@]}"; do
    for p in $(ip netns pids "$tag-$n" 2>/dev/null); do kill -KILL "$p" 2>/dev/null; done
    ip netns del "$tag-$n" 2>/dev/null
  done
  for p in $(ip netns pids "$br" 2>/dev/null); do kill -KILL "$p" 2>/dev/null; done
  ip netns del "$br" 2>/dev/null
  if [ -n "${KEEP_LOGS:-}" ]; then echo "$me: logs kept in $logs"; else rm -rf "$logs"; fi
}
trap cleanup EXIT
trap 'exit 1' INT TERM

fail() {
  echo "$me: FAIL: $*"
  for f in console d1; do
    echo "--- $f"
    tail -n 20 "$logs/$f.log" 2>/dev/null
  done
  exit 1
}

# The namespace helpers, and now_ms, count and wait_for.
source tests/netns/sandbox.sh

# ---- the network: devices on a bridge, the console behind a wirefilter -------------------------
root_links=$(sandbox_root_links)
sandbox_bridge "$br" "$tag" "${devices[@]}"

# console eth0 (tap) = vde_plug2tap = switch C = wirefilter = switch B = vde_plug2tap = p-con (tap) on br0
ip netns add "$tag-con" || fail "cannot create the console's namespace"
ip -n "$tag-con" link set lo up
ip netns exec "$tag-con" ip tuntap add eth0 mode tap || fail "cannot create the console's tap"
ip netns exec "$br" ip tuntap add p-con mode tap || fail "cannot create the bridge's tap"
vde_switch -s "$logs/swC" -d -p "$logs/swC.pid" -M "$logs/swC.mgmt" >/dev/null 2>&1 || fail "vde_switch does not start"
vde_switch -s "$logs/swB" -d -p "$logs/swB.pid" -M "$logs/swB.mgmt" >/dev/null 2>&1 || fail "vde_switch does not start"
for _ in $(seq 1 50); do [ -S "$logs/swC/ctl" ] && [ -S "$logs/swB/ctl" ] && break; sleep 0.1; done
wirefilter -v "$logs/swC:$logs/swB" -M "$logs/wf.mgmt" --daemon --pidfile "$logs/wf.pid" >/dev/null 2>&1 ||
  fail "wirefilter does not start"
ip netns exec "$tag-con" vde_plug2tap -s "$logs/swC" -d -P "$logs/plugC.pid" eth0 || fail "cannot plug the console's tap"
ip netns exec "$br" vde_plug2tap -s "$logs/swB" -d -P "$logs/plugB.pid" p-con || fail "cannot plug the bridge's tap"
for _ in $(seq 1 50); do [ -S "$logs/wf.mgmt" ] && break; sleep 0.1; done
ip -n "$br" link set p-con master br0 up
ip -n "$tag-con" addr add "${addr[con]}/24" dev eth0
ip -n "$tag-con" link set eth0 up
ip -n "$tag-con" route add default dev eth0

wire() { python3 tests/faults/wirefilter_ctl.py "$logs/wf.mgmt" "$@" || fail "the wirefilter refused $*"; }
wire "delay 0" "fifo 1"

# Chains the phases fill: loss and partitions on what the bridge forwards to and from the console,
# duplication where the devices' datagrams enter the bridge (the copy goes straight to the console).
{
  echo "table bridge faults {"
  echo "  chain forward { type filter hook forward priority 0; policy accept; jump partition; jump loss; }"
  echo "  chain partition { }"
  echo "  chain loss { }"
  echo "}"
  echo "table netdev copies {"
  for n in "${devices[@]}"; do echo "  chain $n { type filter hook ingress device \"p-$n\" priority 0; }"; done
  echo "}"
} | ip netns exec "$br" nft -f - || fail "nftables does not take the fault chains"

brnft() { ip netns exec "$br" nft "$@" || fail "nft $*"; }
clear_faults() {
  brnft flush chain bridge faults loss
  brnft flush chain bridge faults partition
  for n in "${devices[@]}"; do brnft flush chain netdev copies "$n"; done
  wire "delay 0" "fifo 1"
}
set_loss() {
  brnft add rule bridge faults loss oifname '"p-con"' numgen random mod 100 '<' "$1" drop
  brnft add rule bridge faults loss iifname '"p-con"' numgen random mod 100 '<' "$1" drop
}
set_dup() {
  for n in "${devices[@]}"; do
    brnft add rule netdev copies "$n" udp dport 3333 numgen random mod 100 '<' "$1" dup to '"p-con"'
  done
}
set_partition() {
  local ports
  ports=$(printf '"p-%s", ' "$@")
  ports="{ ${ports%, } }"
  brnft add rule bridge faults partition iifname "$ports" oifname '"p-con"' drop
  brnft add rule bridge faults partition iifname '"p-con"' oifname "$ports" drop
}

# ---- the console and the devices --------------------------------------------------------------
# They broadcast to 255.255.255.255, each inside its own namespace, which reaches only the bridge.
sandbox_sealed "$root_links" || fail "the namespaces are not sealed off from the machine"
exec 3<>"$fifo"
ip netns exec "$tag-con" setsid xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet "$console_dll" --broadcast-address 255.255.255.255 --product "$product" --auto-quality off \
  --parity "$CONSOLE_PARITY" --names-file "$logs/names.txt" --script "$fifo" --frame-log "$logs/console.frames" \
  </dev/null >"$logs/console.log" 2>&1 &
groups+=("$!")

for n in "${devices[@]}"; do
  ip netns exec "$tag-$n" setsid dotnet "$service_dll" --name "tablet-${addr[$n]##*.}" --product "$product" \
    --broadcast-address 255.255.255.255 --announce-interval 0.5 --watch-stdin off \
    -- dotnet "$device_dll" --windowless --product "$product" --broadcast-address 255.255.255.255 \
    --quality "$QUALITY" --parity "$DEVICE_PARITY" --frame-log "$logs/$n.frames" \
    </dev/null >"$logs/$n.log" 2>&1 &
  groups+=("$!")
done

for n in "${devices[@]}"; do
  ip=${addr[$n]}
  wait_for "$logs/console.log" "^Console : pictures from $ip under label $((40000 + ${ip##*.})) at " 1 90 ||
    fail "no pictures from $n ($ip)"
done
echo "$me: all $DEVICES devices stream to the console after $SECONDS s"

# ---- the phases ---------------------------------------------------------------------------------
phases=$logs/phases
: >"$phases"
phase() {
  local name=$1; shift
  "$@"
  local start
  start=$(now_ms)
  sleep "$PHASE_SECONDS"
  echo "phase $name $start $(now_ms)" >>"$phases"
  clear_faults
  sleep "$SETTLE_SECONDS"
  echo "$me: phase $name done"
}
declare -A faults=(
  [baseline]=":"
  [loss-2%]="set_loss 2"
  [loss-5%]="set_loss 5"
  [loss-20%]="set_loss 20"
  [dup-10%]="set_dup 10"
  [dup-10%+loss-5%]="set_dup 10; set_loss 5"
  [reorder-jitter-0-40ms]="wire 'fifo 0' 'delay 20+20'"
  [delay-100ms-jitter-20ms]="wire 'fifo 1' 'delay 100+20'"
)
for name in $PHASES; do
  [ -n "${faults[$name]:-}" ] || fail "no phase is called $name (there are: ${!faults[*]})"
done
for name in $PHASES; do
  phase "$name" eval "${faults[$name]}"
done

if [ "$PARTITION" != 0 ]; then
  set_partition "${cut[@]}"
  start=$(now_ms)
  sleep 10
  brnft flush chain bridge faults partition
  healed=$(now_ms)
  echo "partition ${cut[*]} $start $healed" >>"$phases"
  sleep "$HEAL_SECONDS"
  echo "phase after-heal $healed $(now_ms)" >>"$phases"
  echo "$me: partition of ${cut[*]} healed"
fi

order() { echo "$1" >&3; }
order quit
console_pid=${groups[0]}
for _ in $(seq 1 100); do kill -0 "$console_pid" 2>/dev/null || break; sleep 0.1; done

for n in "${devices[@]}"; do echo "device $n ${addr[$n]} $logs/$n.frames"; done >>"$phases"
report=${REPORT:-$logs/report.md}
python3 tests/faults/analyse.py "$phases" "$logs/console.frames" "$logs/console.log" >"$report"
status=$?
cat "$report"
[ "$status" = 0 ] || fail "the analysis found faults (above)"
echo "$me: PASS after $SECONDS s"
exit 0
