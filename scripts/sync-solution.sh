#!/usr/bin/env bash
# Makes Orvane.slnx list every project of the tree.
cd "$(dirname "$0")/.."
[ -f Orvane.slnx ] || dotnet new sln -n Orvane --format slnx >/dev/null
find src apps tests bench -name '*.csproj' -not -path '*/bin/*' -not -path '*/obj/*' | sort | xargs -r dotnet sln Orvane.slnx add >/dev/null
