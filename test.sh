#!/usr/bin/env bash
# Runs every test: unit and loopback tests, window tests under a virtual display, and the
# network-namespace tests when run as root.
set -u
cd "$(dirname "$0")"
case "${1:-}" in
  "") ;;
  -h|--help)
    cat <<'USAGE'
usage: ./test.sh
Builds the solution and runs every test: each xunit project under tests/ (the window tests under a
virtual display when DISPLAY is unset), then the shell tests: tests/cli, the network-namespace tests
(as root) and a two-minute soak. As root it first installs the Debian packages the tests need.
Environment: OPTIONAL_PKGS, more optional Debian packages to install; EXTRA_PKGS, more needed ones;
TEST_JOBS, how many test projects run at once (default 4).
The last line counts the tests ("Tests: N passed, N failed, N skipped"); the exit code is 0 when none failed.
USAGE
    exit 0 ;;
  *) echo "test.sh: unknown option $1 (try --help)" >&2; exit 2 ;;
esac
source scripts/setup.sh

# Optional packages: installed as root when missing; where they cannot be had, the tests that need
# them are skipped with the reason. ffmpeg sends the StereoPi receiver a stream of its own making.
optional_pkgs="ffmpeg xdotool ${OPTIONAL_PKGS:-}"
if [ "$(id -u)" = "0" ]; then
  for p in $optional_pkgs; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" && continue
    echo "setup: installing optional $p"
    DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends "$p" >>/tmp/orvane-apt.log 2>&1 \
      || { apt-get update >/tmp/orvane-apt-update.log 2>&1
           DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends "$p" >>/tmp/orvane-apt.log 2>&1; } \
      || echo "setup: optional $p not installed (see /tmp/orvane-apt.log); the tests that need it are skipped"
  done
fi

echo "== build"
dotnet build Orvane.slnx -c Debug -nologo -v quiet -clp:ErrorsOnly || { echo "0 passed, 1 failed"; exit 1; }

# A virtual display of its own for each caller: the server picks a free number itself (-displayfd), so
# projects started side by side never race for one, and pointer tests never move each other's pointer.
run_display() {
  if [ -n "${DISPLAY:-}" ]; then "$@"; return; fi
  local number rc xvfb
  number=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$number" 2>/dev/null &
  xvfb=$!
  for _ in $(seq 1 100); do [ -s "$number" ] && break; sleep 0.1; done
  DISPLAY=":$(head -n 1 "$number")" "$@"
  rc=$?
  kill "$xvfb" 2>/dev/null; wait "$xvfb" 2>/dev/null
  rm -f "$number"
  return $rc
}

# The xunit projects are independent processes on free loopback ports and displays of their own, so
# they run side by side (TEST_JOBS at a time); their reports are printed in project order.
logs=$(mktemp -d)
log=$logs/all.log
status=0
jobs=${TEST_JOBS:-4}
projects=(tests/*/*.Tests.csproj)
for i in "${!projects[@]}"; do
  while [ "$(jobs -rp | wc -l)" -ge "$jobs" ]; do wait -n; done
  ( run_display dotnet test "${projects[$i]}" -c Debug --no-build -nologo >"$logs/$i.log" 2>&1
    echo $? >"$logs/$i.rc" ) &
done
wait
for i in "${!projects[@]}"; do
  echo "== ${projects[$i]}"
  grep -E '^(Passed!|Failed!|  Failed |Skipped |\s+Error Message|\[xUnit)' "$logs/$i.log" | head -60
  cat "$logs/$i.log" >>"$log"
  [ "$(cat "$logs/$i.rc" 2>/dev/null)" = "0" ] || status=1
done

passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -Eo 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')

# Only the *_netns.sh files are tests; the other scripts there (sandbox.sh, demo_common.sh) are sourced by them.
for script in tests/cli/*_cli.sh tests/netns/*_netns.sh tests/soak/churn-2min.sh; do
  [ -e "$script" ] || continue
  echo "== $script"
  if bash "$script"; then passed=$((passed+1)); else
    rc=$?
    if [ "$rc" = "77" ]; then skipped=$((skipped+1)); else failed=$((failed+1)); status=1; fi
  fi
done
rm -rf "$logs"

echo "Tests: $passed passed, $failed failed, $skipped skipped"
exit $status
