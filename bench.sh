#!/usr/bin/env bash
# Builds the benchmarks in Release and runs them; with a name, only that one (--help lists them).
# The window-host benchmarks need a display: where none exists they all run under a virtual one.
set -eu
cd "$(dirname "$0")"
if [ "${1:-}" = "-h" ] || [ "${1:-}" = "--help" ]; then
  # Read from the benchmarks' own table, so that the help needs no build.
  echo "usage: ./bench.sh [NAME [ARGS...]]"
  echo "Builds the benchmarks in Release and runs every one, each in a process of its own, or only NAME with"
  echo "its ARGS. Without a display they run under a virtual one. Results are kept in bench/RESULTS.md."
  echo "Names:"
  sed -nE 's/^ *\["([a-z-]+)"\] = \("([^"]*)".*/\1\t\2/p' bench/Program.cs | while IFS=$'\t' read -r name text; do
    printf '  %-15s %s\n' "$name" "$text"
  done
  exit 0
fi
source scripts/setup.sh
echo "cores: $(nproc)"
dotnet build bench/Bench.csproj -c Release -nologo -v quiet -clp:ErrorsOnly
if [ -n "${DISPLAY:-}" ]; then
  exec dotnet bench/bin/Release/net10.0/Bench.dll "$@"
fi
exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet bench/bin/Release/net10.0/Bench.dll "$@"
