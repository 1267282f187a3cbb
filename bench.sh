#!/usr/bin/env bash
# Builds the benchmarks in Release and runs them; with a name, only that one (--help lists them).
set -eu
cd "$(dirname "$0")"
source scripts/setup.sh
echo "cores: $(nproc)"
exec dotnet run -c Release --project bench/Bench.csproj -- "$@"
