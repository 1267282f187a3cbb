# Sourced by the scripts that run the system inside network namespaces they make themselves, where
# the product's default broadcast address (255.255.255.255) is allowed: those namespaces are linked
# only to each other. This checks it before anything broadcasts.

# The links of the machine's own namespace; listed before the script builds its network.
sandbox_root_links() { ip -o link show | awk -F': ' '{ sub(/@.*/, "", $2); print $2 }' | sort; }

# Fails, naming them, when the machine's own namespace gained links since $1 was listed: one of the
# script's namespaces could then reach the machine's network.
sandbox_sealed() {
  local added
  added=$(comm -13 <(printf '%s\n' "$1") <(sandbox_root_links) | tr '\n' ' ')
  [ -z "$added" ] || { echo "the machine's own namespace gained links: $added"; return 1; }
}

# Makes namespace $1 holding the bridge br0, and for each further name N a namespace $TAG-N (TAG is
# $2) joined to the bridge by a veth pair: eth0 inside, with the address ${addr[N]}/24 and a default
# route, which the limited broadcast needs and which inside the namespace can only lead to the
# bridge. Uses the caller's addr map and fail function.
sandbox_bridge() {
  local br=$1 tag=$2 n ns
  shift 2
  ip netns add "$br" || fail "cannot create namespaces"
  ip -n "$br" link add br0 type bridge || fail "cannot create the bridge"
  ip -n "$br" link set br0 up
  ip -n "$br" link set lo up
  for n in "$@"; do
    ns="$tag-$n"
    ip netns add "$ns" || fail "cannot create namespace $ns"
    ip -n "$br" link add "p-$n" type veth peer name eth0 netns "$ns" || fail "cannot create the link of $n"
    ip -n "$br" link set "p-$n" master br0 up
    ip -n "$ns" link set lo up
    ip -n "$ns" addr add "${addr[$n]}/24" dev eth0
    ip -n "$ns" link set eth0 up
    ip -n "$ns" route add default dev eth0
  done
}

now_ms() { date +%s%3N; }

# Lines of FILE ($1) matching PATTERN ($2); 0 when the file is not there yet.
count() { grep -c -- "$2" "$1" 2>/dev/null || true; }

# Waits until FILE has at least WANT lines matching PATTERN, or SECONDS pass: wait_for FILE PATTERN WANT SECONDS.
wait_for() {
  local file=$1 pattern=$2 want=$3 seconds=$4
  local deadline=$(( $(now_ms) + seconds * 1000 ))
  while [ "$(count "$file" "$pattern")" -lt "$want" ]; do
    [ "$(now_ms)" -lt "$deadline" ] || return 1
    sleep 0.1
  done
}
