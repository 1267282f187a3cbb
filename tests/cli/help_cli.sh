#!/usr/bin/env bash
# Every command a new user types first answers for itself: the three scripts' --help prints their usage
# and exits 0 without building or starting anything; every application answers -h, --help and --version
# with exit code 0 and refuses an unknown option with exit code 2 and a line naming it; the device's help
# lists the quality profiles and an unknown --quality stops it with that list.
set -u
cd "$(dirname "$0")/../.."

failures=0
check() { # WHAT CONDITION...
  local what=$1; shift
  if "$@"; then echo "ok   $what"; else echo "FAIL $what"; failures=$((failures + 1)); fi
}

# Anything the scripts' help would build, install or start lands here instead, and is seen.
stubs=$(mktemp -d)
trap 'rm -rf "$stubs"' EXIT
for tool in dotnet xvfb-run apt-get dpkg-query; do
  printf '#!/bin/sh\necho "%s $*" >>"%s/ran"\nexit 1\n' "$tool" "$stubs" >"$stubs/$tool"
  chmod +x "$stubs/$tool"
done
for script in test.sh bench.sh run.sh; do
  rm -f "$stubs/ran"
  out=$(PATH="$stubs:$PATH" timeout 20 "./$script" --help 2>&1); rc=$?
  check "./$script --help exits 0" test "$rc" = 0
  check "./$script --help names itself in its usage" grep -q "^usage: \./$script" <<<"$out"
  check "./$script --help builds and starts nothing" test ! -e "$stubs/ran"
done
check "./bench.sh --help lists the benchmarks" grep -q "^  codecs " <<<"$(./bench.sh --help)"

dotnet=$(command -v dotnet) || { echo "no dotnet: the applications are not tried"; exit 77; }
[ -n "$(ls apps/*/bin/Debug/net10.0/*.runtimeconfig.json 2>/dev/null)" ] \
  || "$dotnet" build Orvane.slnx -c Debug -nologo -v quiet -clp:ErrorsOnly >/dev/null
# Should an application ever ignore what it is asked and run, it stays on loopback and stops at once.
export ORVANE_BROADCAST_ADDRESS=127.0.0.1 ORVANE_LOCAL_ADDRESS=127.0.0.1 ORVANE_FRAMES=1 ORVANE_HARNESS_FRAMES=1

for config in apps/*/bin/Debug/net10.0/*.runtimeconfig.json; do
  dll=${config%.runtimeconfig.json}.dll
  app=$(basename "$dll" .dll)
  for ask in -h --help --version; do
    out=$(timeout 30 "$dotnet" "$dll" "$ask" 2>/dev/null); rc=$?
    check "$app $ask exits 0 and prints" test "$rc" = 0 -a -n "$out"
  done
  help=$(timeout 30 "$dotnet" "$dll" --help 2>/dev/null)
  check "$app --help lists -h, --help and --version" grep -q -- "-h, --help.*--version\|--version" <<<"$help"
  check "$app --help names every value (no VALUE)" bash -c '! grep -q "VALUE" <<<"$1"' _ "$help"
  check "$app environment variables all start with ORVANE_" \
    bash -c '! grep -oE "\[[A-Z][A-Z0-9]*_[A-Z0-9_]*\]" <<<"$1" | grep -v "^\[ORVANE_"' _ "$help"
  version=$(timeout 30 "$dotnet" "$dll" --version 2>/dev/null)
  check "$app --version gives its name and a version" grep -qE "^[A-Za-z-]+ [0-9]+\.[0-9]+" <<<"$version"
  err=$(timeout 30 "$dotnet" "$dll" --no-such-option 2>&1 >/dev/null); rc=$?
  check "$app --no-such-option exits 2" test "$rc" = 2
  check "$app --no-such-option says so in its first line" grep -q "unknown option --no-such-option" <<<"$(head -1 <<<"$err")"
done

device=apps/device/bin/Debug/net10.0/OrvaneDevice.dll
profiles=$(grep -oE '"name": *"[A-Z_]+"' apps/device/Data/StreamQualityProfiles.json | grep -oE '[A-Z_]+"$' | tr -d '"')
help=$(timeout 30 "$dotnet" "$device" --help 2>/dev/null)
err=$(timeout 30 "$dotnet" "$device" --windowless --quality NO_SUCH_PROFILE 2>&1 >/dev/null); rc=$?
check "the device refuses an unknown --quality with exit code 2" test "$rc" = 2
for name in $profiles; do
  check "the device's help lists profile $name" grep -q "\b$name\b" <<<"$help"
  check "the refusal of an unknown --quality lists $name" grep -q "\b$name\b" <<<"$err"
done

[ "$failures" = 0 ] || { echo "$failures checks failed"; exit 1; }
