#!/usr/bin/env bash
# The main job. Opens a real window; where no display exists it runs under a virtual one.
# Arguments are passed to the program.
set -eu
cd "$(dirname "$0")"
source scripts/setup.sh

run_display() {
  if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1280x720x24" "$@"; fi
}

echo "== build"
dotnet build apps/pipeline-demo/PipelineDemo.csproj -c Release -nologo -v quiet -clp:ErrorsOnly
run_display dotnet apps/pipeline-demo/bin/Release/net10.0/PipelineDemo.dll "$@"
