#!/usr/bin/env bash
# The console's soak: "tests/soak/soak.sh [MINUTES] [SOAK OPTIONS]" (default 30 minutes). The console
# runs under audit in a window of its own (a virtual display when there is none) while 32 devices on
# 127.0.0.10 and up start, stop, restart and change names at random, two of them real device
# processes; a second console, a service that never reads, one that sends a megabyte of garbage,
# announcements from 1000 addresses (127.0.x.y) and floods from one address come and go. Every
# broadcast stays on loopback. The figures and checks go to stdout and to report.md in the logs
# folder; "Soak --help" lists the options (tests/soak/bin/Debug/net10.0/Soak.dll).
# Exit 0 pass, 1 fail, 77 when this machine cannot run it. KEEP_LOGS=1 keeps the logs of a pass.
set -u
cd "$(dirname "$0")/../.."

minutes=${1:-30}
[ $# -gt 0 ] && shift
skip() { echo "soak: skipped: $*"; exit 77; }
[ "$(uname -s)" = "Linux" ] || skip "it reads /proc and needs Linux"
command -v dotnet >/dev/null 2>&1 || skip "dotnet is not on PATH"
if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null 2>&1 || skip "no display and no xvfb-run (scripts/setup.sh installs it)"
fi

# Options can come from the environment; none of the caller's may reach these processes.
for v in $(env | grep -o '^ORVANE_[A-Za-z0-9_]*'); do unset "$v"; done

out=bin/Debug/net10.0
# ./test.sh has built the solution; run alone, this builds what is missing or older than its sources.
for proj in tests/soak/Soak.csproj apps/device/OrvaneDevice.csproj; do
  dll="$(dirname "$proj")/$out/$(basename "$proj" .csproj).dll"
  [ "$(basename "$proj")" = "Soak.csproj" ] && dll="tests/soak/$out/Soak.dll"
  if [ -f "$dll" ] && [ -z "$(find src apps tests/soak -name '*.cs' -newer "$dll" -not -path '*/obj/*' -print -quit)" ]; then continue; fi
  dotnet build "$proj" -c Debug -nologo -v quiet -clp:ErrorsOnly >/dev/null ||
    { echo "soak: FAIL: $proj does not build"; exit 1; }
done

logs=$(mktemp -d /tmp/orvane-soak.XXXXXX)
# Run from copies: a build of the tree during a long soak must not change its programs under it.
cp -r "tests/soak/$out" "$logs/soak-bin" && cp -r "apps/device/$out" "$logs/device-bin" ||
  { echo "soak: FAIL: cannot copy the programs to $logs"; exit 1; }
run() {
  if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1280x720x24" "$@"; fi
}
run dotnet "$logs/soak-bin/Soak.dll" run --minutes "$minutes" --out "$logs" --device "$logs/device-bin/OrvaneDevice.dll" "$@"
status=$?
if [ "$status" = 0 ] && [ -z "${KEEP_LOGS:-}" ]; then rm -rf "$logs"; else echo "soak: logs kept in $logs"; fi
[ "$status" = 0 ] || [ "$status" = 1 ] || status=1
exit $status
