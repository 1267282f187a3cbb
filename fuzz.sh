#!/usr/bin/env bash
# Coverage-guided fuzzing of one parser of outside bytes with AFL++ and SharpFuzz.
#   ./fuzz.sh --list              names the targets
#   ./fuzz.sh TARGET SECONDS      builds, instruments the project's assemblies, fuzzes TARGET for
#                                 SECONDS from tests/fuzz/corpus/TARGET, prints executions,
#                                 coverage and findings; exits 1 when a crash or hang was found.
# Work (instrumented build, afl-fuzz output) goes to $FUZZ_WORK (default /tmp/orvane-fuzz).
# The targets call the handlers in-process and send nothing beyond loopback.
set -u
cd "$(dirname "$0")"
root=$(pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

project=tests/fuzz/Fuzz.csproj
# The assemblies whose code is under test get the coverage probes.
instrumented=(Engine Transport Codecs Supervision SharedState TraceLog)
work_root=${FUZZ_WORK:-/tmp/orvane-fuzz}
mkdir -p "$work_root"

build() { # $1: output folder of the instrumented copy
  # One build at a time: parallel runs share the projects' obj folders.
  (
    flock 9
    dotnet build "$project" -c Release -nologo -v quiet -clp:ErrorsOnly >"$work_root/build.log" 2>&1 \
      || { echo "fuzz: build failed, see $work_root/build.log"; tail -20 "$work_root/build.log"; exit 1; }
    dotnet tool restore >/dev/null || { echo "fuzz: dotnet tool restore failed"; exit 1; }
    rm -rf "$1" "$1-plain"; mkdir -p "$1" "$1-plain"
    cp -r tests/fuzz/bin/Release/net10.0/. "$1/"
    # Instrumented code faults outside afl-fuzz (no coverage map): replays use a plain copy.
    cp -r tests/fuzz/bin/Release/net10.0/. "$1-plain/"
    for a in "${instrumented[@]}"; do
      dotnet tool run sharpfuzz "$1/$a.dll" >"$1/instrument-$a.log" 2>&1 \
        || { echo "fuzz: instrumenting $a.dll failed"; cat "$1/instrument-$a.log"; exit 1; }
    done
  ) 9>"$work_root/build.lock"
}

if [ "${1:-}" = "--list" ]; then
  build "$work_root/list-bin" || exit 1
  dotnet "$work_root/list-bin-plain/Fuzz.dll" --list
  exit $?
fi

if [ $# -ne 2 ] || ! [[ "$2" =~ ^[0-9]+$ ]]; then
  echo "usage: ./fuzz.sh --list | ./fuzz.sh TARGET SECONDS"; exit 2
fi
target=$1
seconds=$2
corpus=tests/fuzz/corpus/$target
if [ ! -d "$corpus" ] || [ -z "$(ls -A "$corpus")" ]; then
  echo "fuzz: no seeds in $corpus (./fuzz.sh --list names the targets)"; exit 2
fi

if ! command -v afl-fuzz >/dev/null 2>&1; then
  if [ "$(id -u)" = "0" ]; then
    echo "fuzz: installing afl++"
    export DEBIAN_FRONTEND=noninteractive
    apt-get install -y --no-install-recommends afl++ >/tmp/orvane-afl-apt.log 2>&1 \
      || { apt-get update >/dev/null 2>&1; apt-get install -y --no-install-recommends afl++ >>/tmp/orvane-afl-apt.log 2>&1; } \
      || { echo "fuzz: apt-get install afl++ failed, see /tmp/orvane-afl-apt.log"; exit 1; }
  else
    echo "fuzz: the Debian package afl++ is needed: sudo apt-get install afl++"; exit 1
  fi
fi

work="$work_root/$target-$(date +%Y%m%d-%H%M%S)-$$"
mkdir -p "$work"
build "$work/bin" || exit 1

# dotnet itself carries no AFL probes (the instrumented assemblies do); no screen, no core-pattern
# or CPU-governor fuss on a shared machine.
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1
export AFL_NO_AFFINITY=1
# What each crashing input broke, as the guard saw it in the fuzzed process.
export FUZZ_FINDINGS_LOG="$work/findings.log"
echo "fuzz: $target for $seconds s; work in $work"
afl-fuzz -i "$corpus" -o "$work/out" -t "${FUZZ_TIMEOUT_MS:-2000}" -m none -V "$seconds" \
  -- dotnet "$work/bin/Fuzz.dll" "$target" >"$work/afl.log" 2>&1
afl_rc=$?

stats="$work/out/default/fuzzer_stats"
if [ ! -f "$stats" ]; then
  echo "fuzz: afl-fuzz did not run (exit $afl_rc); the end of $work/afl.log:"; tail -30 "$work/afl.log"; exit 1
fi
stat() { awk -F' *: *' -v k="$1" '$1 == k { print $2 }' "$stats"; }
crashes=$(stat saved_crashes); hangs=$(stat saved_hangs)
echo "target:     $target"
echo "seconds:    $(stat run_time)"
echo "executions: $(stat execs_done) ($(stat execs_per_sec)/s)"
echo "paths:      $(stat corpus_count) (from $(ls "$corpus" | wc -l) seeds)"
echo "edges:      $(stat edges_found) of $(stat total_edges) (map $(stat bitmap_cvg))"
echo "crashes:    $crashes"
echo "hangs:      $hangs"
echo "command:    ./fuzz.sh $target $seconds"

status=0
for kind in crashes hangs; do
  dir="$work/out/default/$kind"
  files=$(ls "$dir" 2>/dev/null | grep -v README || true)
  [ -n "$files" ] || continue
  status=1
  echo "== $kind in $dir"
  if [ "$kind" = crashes ]; then
    # The replay says what each input broke.
    dotnet "$work/bin-plain/Fuzz.dll" "$target" --replay "$dir" 2>&1 | grep -v '^\s*$' | head -60
    if [ -s "$FUZZ_FINDINGS_LOG" ]; then
      echo "== as seen while fuzzing ($FUZZ_FINDINGS_LOG)"; head -40 "$FUZZ_FINDINGS_LOG"
    fi
  else
    ls "$dir" | grep -v README | head -20
  fi
done
exit $status
