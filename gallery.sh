#!/usr/bin/env bash
# Renders every screen and popup in the three languages at 16:9, 4:3 and 21:9 into a folder of PNG
# files with an index page, and applies the screen checks to each picture.
#   ./gallery.sh [OUTDIR] [SCREENS]   (OUTDIR default: gallery/ in the worktree; SCREENS: comma-separated
#                                      parts of screen names, only those drawn, e.g. "Visited,WebView")
set -euo pipefail
cd "$(dirname "$0")"
out="$(realpath -m "${1:-gallery}")"
export MSBUILDDISABLENODEREUSE=1 DOTNET_CLI_USE_MSBUILD_SERVER=0
bash .ci/system-deps.sh --with-xvfb
dotnet build tests/Game.WindowTests -c Release -nologo -v q
rc=0
VELMOR_GALLERY="$out" VELMOR_GALLERY_ONLY="${2:-}" xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1280x720x24 -noreset" \
  dotnet test tests/Game.WindowTests -c Release --no-build -nologo --filter 'FullyQualifiedName~ScreenGalleryTests' || rc=$?
echo "gallery: $out/index.html"
exit $rc
