#!/usr/bin/env bash
# The farm's frame figures in one run: the full farm (20 characters) at 125, 500 and 1,000 decorations,
# headless and in a window on a virtual screen, still, dragged (8 pixels a frame, to and fro) and zoomed in
# and out, beside the empty window frame (the floor), with how each dragged and zoomed frame was drawn, the
# pixels filled, the pixels sent to the window and the draw calls per frame, and the machine's load.
#   bench/frame-figures.sh [OUTDIR]
# BENCH_PARAMS=Decorations=500 measures only that farm. VELMOR_SWAP_BUFFERS=1 measures the window swapping its buffers every frame (the kept texture) instead.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-bench/figures-$(date -u +%Y%m%d-%H%M%S)}"
mkdir -p "$out"
export MSBUILDDISABLENODEREUSE=1 DOTNET_CLI_USE_MSBUILD_SERVER=0
dotnet build bench/Velmor.Bench.csproj -c Release -nologo -v q -m:4 >/dev/null
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) processors" | tee "$out/load.txt"
xvfb-run -a -s "-screen 0 1280x720x24 -noreset" \
  dotnet bench/bin/Release/net10.0/Velmor.Bench.dll --filter '*RealFarmBench*' --artifacts "$out" 2>&1 | tee "$out/run.log" \
  | grep -E '^// (real farm|empty window)|^\| |^\|-' || true
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)" | tee -a "$out/load.txt"
echo "log and tables in $out"
