#!/usr/bin/env bash
# Rewrites Orvane.slnx so that it lists exactly the projects of the tree.
cd "$(dirname "$0")/.."
rm -f Orvane.slnx
dotnet new sln -n Orvane --format slnx >/dev/null
find src apps tests bench -name '*.csproj' -not -path '*/bin/*' -not -path '*/obj/*' | sort | xargs -r dotnet sln Orvane.slnx add >/dev/null
