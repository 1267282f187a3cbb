#!/usr/bin/env bash
# Makes the README's picture of the console again: the demo of ./run.sh (six running devices of a
# network map of eight, so two tiles are offline), photographed by the console's own --screenshot
# once the devices have had time to stream. Run it inside a network namespace of its own, e.g.
#   unshare -n bash -c 'ip link set lo up && scripts/readme-screenshot.sh'
#
#   scripts/readme-screenshot.sh [PNG] [SECONDS]   (default doc/console-wall.png after 20 s)
set -eu
cd "$(dirname "$0")/.."
png=${1:-doc/console-wall.png}
seconds=${2:-20}
orders=$(mktemp /tmp/orvane-readme-orders.XXXXXX)
trap 'rm -f "$orders"' EXIT
printf 'wait %s\nquit\n' "$seconds" >"$orders"
# A display of its own at the README's size, whether or not one is running.
unset DISPLAY
bash scripts/console-demo.sh -- --script "$orders" --screenshot "$png"
echo "readme-screenshot: $png"
