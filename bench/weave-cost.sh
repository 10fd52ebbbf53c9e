#!/usr/bin/env bash
# What the patch bridges cost: the load tool's requests per second at 200 players and the headless
# farm frame (RealFarmBench.Headless), each built with the weave and without it
# (-p:VelmorPatchWeave=false), run side by side on this machine, taking turns so that the machine's
# load falls on both alike.
#
#   bench/weave-cost.sh [OUTDIR] [ROUNDS]     (OUTDIR default weave-cost/, ROUNDS of the load tool default 3)
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-weave-cost}
rounds=${2:-3}
mkdir -p "$out"
out=$(cd "$out" && pwd)

for form in woven unwoven; do
  weave=true
  [ "$form" = unwoven ] && weave=false
  for project in bench/Velmor.Bench.csproj bench/LoadTool/LoadTool.csproj; do
    dotnet build "$project" -c Release -nologo -v q -p:VelmorPatchWeave=$weave --artifacts-path "$out/build-$form" >"$out/build-$form.log" 2>&1 \
      || { cat "$out/build-$form.log"; exit 1; }
  done
done

# each run also gives the processor time it took (user + system seconds for the same 11,600
# requests), which a loaded machine disturbs far less than the requests per second
load() {
  /usr/bin/time -f "cpu %U %S" -o "$out/time-$1" dotnet "$out/build-$1/bin/LoadTool/release/Velmor.LoadTool.dll" --players 200 --limit-seconds 120 >>"$out/load-$1.log" 2>&1
  sed -n 's/.* = \([0-9.]*\) requests\/s.*/\1/p' "$out/load-$1.log" | tail -1 >"$out/rps-$1"
  awk '/^cpu/ { printf "%.2f", $2 + $3 }' "$out/time-$1" >"$out/cpu-$1"
}
declare -A rps=([woven]="" [unwoven]="") cpu=([woven]="" [unwoven]="")
for ((r = 1; r <= rounds; r++)); do
  for form in woven unwoven; do
    load $form
    rps[$form]+="$(cat "$out/rps-$form") "
    cpu[$form]+="$(cat "$out/cpu-$form") "
  done
done

frame() {
  (cd "$out" && dotnet "$out/build-$1/bin/Velmor.Bench/release/Velmor.Bench.dll" --filter '*RealFarmBench.Headless*' \
    --artifacts "$out/frame-$1" >"$out/frame-$1.log" 2>&1)
  grep -E '^\| Headless' "$out/frame-$1.log" | awk -F'|' '{gsub(/ /, "", $3); gsub(/ /, "", $4); print $3 "=" $4}' | tr '\n' ' '
}
fw=$(frame woven)
fu=$(frame unwoven)

median() { tr ' ' '\n' | grep -v '^$' | sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2}'; }
mw=$(echo "${rps[woven]}" | median)
mu=$(echo "${rps[unwoven]}" | median)
echo
echo "load tool, 200 players, requests/s (each round; median):"
echo "  with the weave:    ${rps[woven]}; $mw"
echo "  without the weave: ${rps[unwoven]}; $mu"
awk -v w="$mw" -v u="$mu" 'BEGIN { printf "  the weave costs %.1f%%\n", (u - w) / u * 100 }'
cw=$(echo "${cpu[woven]}" | median)
cu=$(echo "${cpu[unwoven]}" | median)
echo "processor seconds for the same requests (each round; median):"
echo "  with the weave:    ${cpu[woven]}; $cw"
echo "  without the weave: ${cpu[unwoven]}; $cu"
awk -v w="$cw" -v u="$cu" 'BEGIN { printf "  the weave costs %.1f%% of processor time\n", (w - u) / u * 100 }'
echo "headless farm frame (decorations=mean):"
echo "  with the weave:    $fw"
echo "  without the weave: $fu"
echo "machine load: $(cut -d' ' -f1-3 /proc/loadavg)"
