# Sourced by the scripts that run ./run.sh in a network namespace of its own: the checks that decide
# whether this machine can, a clean environment for the demo, and the process tree it leaves.

# Exits 77 (skipped), naming why, when this machine cannot make the namespace or the virtual display;
# then clears every ORVANE_ variable and DISPLAY, so that the demo runs as a fresh shell starts it.
demo_preflight() {
  local name=$1
  skip() { echo "$name: skipped: $*"; exit 77; }
  [ "$(id -u)" = "0" ] || skip "a network namespace needs root"
  command -v unshare >/dev/null 2>&1 || skip "unshare is missing"
  command -v xvfb-run >/dev/null 2>&1 || skip "xvfb-run is missing (scripts/setup.sh installs it)"
  unshare -n true 2>/dev/null || skip "unshare -n is not usable on this machine"
  for v in $(env | grep -o '^ORVANE_[A-Za-z0-9_]*'); do unset "$v"; done
  unset DISPLAY
}

# Every process below $1, by parent links.
descendants() {
  local kids
  kids=$(ps -o pid= --ppid "$1" 2>/dev/null)
  for k in $kids; do echo "$k"; descendants "$k"; done
}
