#!/usr/bin/env bash
# ./run.sh --site-key FILE keys the whole demo: run with two devices in a network namespace of its own
# (under the virtual display ./run.sh makes for itself), the console must show both devices' pictures,
# every process it started (the console, each device service, each device application) must have been
# given that file, and no log may hold the key. A key file that is missing stops ./run.sh at once, from
# the command line and from ORVANE_SITE_KEY alike, with exit code 2 and a line saying so.
# Exit 0 pass, 1 fail, 77 when this machine cannot make network namespaces.
set -u
cd "$(dirname "$0")/../.."

source tests/netns/demo_common.sh
demo_preflight demo_keyed_netns

logs=$(mktemp -d /tmp/demo-keyed-netns.XXXXXX)
trap 'rm -rf "$logs"' EXIT
failures=0
fail() { echo "demo_keyed_netns: FAIL: $*"; failures=$((failures + 1)); }


for how in line environment; do
  if [ "$how" = line ]; then out=$(./run.sh --site-key "$logs/none.key" 2>&1); rc=$?
  else out=$(ORVANE_SITE_KEY="$logs/none.key" ./run.sh 2>&1); rc=$?; fi
  [ "$rc" = 2 ] || fail "a missing key file ($how) gives exit code $rc, not 2"
  grep -q "none.key: no such file" <<<"$out" || fail "a missing key file ($how) is not named: $out"
done

console=apps/console/bin/Release/net10.0/OrvaneConsole.dll
[ -f "$console" ] || dotnet build apps/console/OrvaneConsole.csproj -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
key="$logs/site.key"
dotnet "$console" --new-site-key "$key" >/dev/null || { echo "demo_keyed_netns: FAIL: no key written"; exit 1; }

log="$logs/demo.log"
ORVANE_DEMO_DATA_DIR="$logs/data" unshare -n bash -c '
  ip link set lo up
  set -m
  ./run.sh --devices 2 --site-key "$2" >"$1" 2>&1 &
  demo=$!
  for _ in $(seq 1 600); do
    [ "$(grep -c "Console : pictures from" "$1")" -ge 2 ] && break
    kill -0 "$demo" 2>/dev/null || break
    sleep 0.2
  done
  '"$(declare -f descendants)"'
  for p in $(descendants "$demo"); do ps -o args= -p "$p"; done >"$1.processes"
  kill -TERM "$demo"
  for _ in $(seq 1 150); do kill -0 "$demo" 2>/dev/null || break; sleep 0.1; done
  kill -KILL -- "-$demo" 2>/dev/null
  wait "$demo" 2>/dev/null
  true
' demo "$log" "$key" 2>/dev/null

pictures=$(grep -c "Console : pictures from" "$log")
[ "$pictures" -ge 2 ] || fail "the keyed console shows pictures of $pictures device(s), not 2"
# Each process by the program it runs (its first .dll), with its own options: a service's end at its "--".
declare -A seen keyed
while read -r line; do
  app=$(tr ' ' '\n' <<<"$line" | grep -m 1 '\.dll$')
  app=$(basename "${app:-none}" .dll)
  own=${line%% -- *}
  seen[$app]=$(( ${seen[$app]:-0} + 1 ))
  grep -qF -- "--site-key $key" <<<"$own" && keyed[$app]=$(( ${keyed[$app]:-0} + 1 ))
done <"$log.processes"
for app in OrvaneConsole DeviceService OrvaneDevice; do
  expected=2; [ "$app" = OrvaneConsole ] && expected=1
  [ "${seen[$app]:-0}" = "$expected" ] && [ "${keyed[$app]:-0}" = "$expected" ] ||
    fail "$app: ${keyed[$app]:-0} of ${seen[$app]:-0} process(es) given the key, $expected expected"
done
device_logs=$(sed -n 's/^== .*(logs in \(.*\))$/\1/p' "$log")
secret=$(head -n 1 "$key")
if grep -rqF -- "$secret" "$log" ${device_logs:+"$device_logs"}; then fail "a log holds the key"; fi
[ -n "$device_logs" ] && rm -rf "$device_logs"

if [ "$failures" = 0 ]; then echo "demo_keyed_netns: PASS ($pictures devices streaming, every process keyed)"; exit 0; fi
echo "--- the demo's log"; tail -n 20 "$log" | sed 's/^/    /'
exit 1
