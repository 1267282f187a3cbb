#!/usr/bin/env bash
# Builds the benchmarks in Release and runs them; with a name, only that one (--help lists them).
# The window-host benchmarks need a display: where none exists they all run under a virtual one.
set -eu
cd "$(dirname "$0")"
source scripts/setup.sh
echo "cores: $(nproc)"
dotnet build bench/Bench.csproj -c Release -nologo -v quiet -clp:ErrorsOnly
if [ -n "${DISPLAY:-}" ]; then
  exec dotnet bench/bin/Release/net10.0/Bench.dll "$@"
fi
exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet bench/bin/Release/net10.0/Bench.dll "$@"
