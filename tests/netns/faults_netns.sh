#!/usr/bin/env bash
# The short run of tests/faults/faults.sh: the console and 8 devices in network namespaces through
# 4-second phases of loss, duplication, reordering and delay, then a 10 s partition of half the
# devices that heals. Passes when no frame that is not byte for byte a frame its device sent goes
# to decoding, every device gets frames through in every phase, no tile is lost, and every cut-off
# device is back on its tile within 5 s of the heal. Exit 77 when not root (or no namespaces).
# The figures of the long run and how to reproduce them: tests/faults/RESULTS.md.
set -u
cd "$(dirname "$0")/../.."
# LOW, not the long run's MEDIUM: a textured MEDIUM frame is a dozen chunks, so at 20 % loss a device
# gets one frame in fourteen through, and in a 4 s phase one of eight devices now and then gets none
# by chance alone. LOW frames are a few chunks, and every check keeps its meaning.
QUALITY=${QUALITY:-LOW} PHASE_SECONDS=${PHASE_SECONDS:-4} SETTLE_SECONDS=${SETTLE_SECONDS:-1} HEAL_SECONDS=${HEAL_SECONDS:-6} \
  exec bash tests/faults/faults.sh
