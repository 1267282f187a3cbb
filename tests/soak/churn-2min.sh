#!/usr/bin/env bash
# The two-minute version of the soak that ./test.sh runs: every phase of tests/soak/soak.sh, each
# shorter. Exit 0 pass, 1 fail, 77 skipped.
exec bash "$(dirname "$0")/soak.sh" 2 "$@"
