#!/usr/bin/env bash
# Runs every test on a fresh machine that has only the .NET SDK.
# Installs what the window tests need (Xvfb, fonts) when it can.
set -euo pipefail
cd "$(dirname "$0")"

bash .ci/system-deps.sh --with-xvfb

dotnet restore Velmor.sln
dotnet build Velmor.sln -c Release --no-restore -nologo -v q

run_tests() {
  dotnet test Velmor.sln -c Release --no-build -nologo --logger "console;verbosity=normal" "$@"
}
log=$(mktemp)
status=0
if command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x720x24" bash -c "$(declare -f run_tests); run_tests" 2>&1 | tee "$log" || status=$?
else
  run_tests 2>&1 | tee "$log" || status=$?
fi
passed=$(grep -E '^\s+Passed: [0-9]+' "$log" | awk '{s+=$2} END {print s+0}' || true)
failed=$(grep -E '^\s+Failed: [0-9]+' "$log" | awk '{s+=$2} END {print s+0}' || true)
skipped=$(grep -E '^\s+Skipped: [0-9]+' "$log" | awk '{s+=$2} END {print s+0}' || true)
rm -f "$log"
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
