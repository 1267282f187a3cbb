#!/usr/bin/env bash
# OrvaneConsole --new-site-key FILE, as an operator runs it: it writes one base64 line of 32 bytes, owner-only
# whatever the umask, prints its fingerprint and never the key, and exits 0; over an existing file, or where it
# cannot write, it exits 1 with the reason and leaves what was there untouched.
set -u
cd "$(dirname "$0")/../.."
console=apps/console/bin/Debug/net10.0/OrvaneConsole.dll
[ -e "$console" ] || { echo "skip: $console is not built"; exit 77; }

failures=0
check() { # WHAT CONDITION...
  local what=$1; shift
  if "$@"; then echo "ok   $what"; else echo "FAIL $what"; failures=$((failures + 1)); fi
}

dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT

for mask in 022 000; do
  key="$dir/site-$mask.key"
  out=$( (umask $mask; dotnet "$console" --new-site-key "$key") 2>&1); rc=$?
  check "umask $mask: a new key exits 0" test "$rc" = 0
  check "umask $mask: the file is owner-only (0600)" test "$(stat -c %a "$key" 2>/dev/null)" = 600
  check "umask $mask: one base64 line of 32 bytes" test "$(head -n 1 "$key" | base64 -d 2>/dev/null | wc -c)" = 32 -a "$(wc -l <"$key")" = 1
  check "umask $mask: the output names a fingerprint" grep -q "fingerprint [0-9a-f]\{8\}" <<<"$out"
  check "umask $mask: the output does not show the key" test -z "$(grep -F "$(head -c 12 "$key")" <<<"$out")"
done

key="$dir/site-022.key"
before=$(sha256sum "$key")
out=$(dotnet "$console" --new-site-key "$key" 2>&1); rc=$?
check "over an existing key: exit 1" test "$rc" = 1
check "over an existing key: it says so" grep -q "already exists" <<<"$out"
check "over an existing key: the key is unchanged" test "$(sha256sum "$key")" = "$before"

out=$(dotnet "$console" --new-site-key "$dir/no/such/folder/k" 2>&1); rc=$?
check "into a missing folder: exit 1 with the reason" test "$rc" = 1 -a -n "$(grep "cannot write the site key file" <<<"$out")"

check "two new keys differ" test "$(cat "$dir/site-022.key")" != "$(cat "$dir/site-000.key")"

[ "$failures" = 0 ] || { echo "$failures check(s) failed"; exit 1; }
