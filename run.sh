#!/usr/bin/env bash
# The main job: the supervision console with simulated devices on loopback, in a real window (under a
# virtual display when there is none). Options: --devices N, --device-windows, --site-key FILE, -- CONSOLE OPTIONS.
set -eu
cd "$(dirname "$0")"
ORVANE_DEMO_COMMAND=./run.sh exec bash scripts/console-demo.sh "$@"
