#!/usr/bin/env bash
# Runs every test on a fresh machine that has only the .NET SDK.
# Installs what the window tests need (Xvfb, fonts) when it can.
set -euo pipefail
cd "$(dirname "$0")"

bash .ci/system-deps.sh --with-xvfb --with-postgres

dotnet restore Velmor.sln
# a warning is a bug report: CI fails on one (the ahead-of-time pack's own warning says only that the build stayed plain IL)
dotnet build Velmor.sln -c Release --no-restore -nologo -v q -warnaserror -warnnotaserror:VR2R01

run_tests() {
  dotnet test Velmor.sln -c Release --no-build -nologo --logger "console;verbosity=normal" "$@"
}
run_logged() { # run_logged LOG [dotnet test args...]
  local out="$1"; shift
  local rc=0
  if command -v xvfb-run >/dev/null 2>&1; then
    # a random first display number, so runs started side by side do not take the same one; the
    # server is never reset, for a reset when a test's window closes refuses the next window's connection
    xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1280x720x24 -noreset" bash -c "$(declare -f run_tests); run_tests $(printf '%q ' "$@")" 2>&1 | tee "$out" || rc=$?
  else
    run_tests "$@" 2>&1 | tee "$out" || rc=$?
  fi
  return $rc
}
count() { grep -E "^\s+$1: [0-9]+" "$2" | awk '{s+=$2} END {print s+0}' || true; }

# A throwaway PostgreSQL for the run (stopped and removed on exit): the tests that need one use it,
# and the server's tests run a second time with every server's players kept there.
pg_env=""
if pg_env=$(bash .ci/postgres.sh start); then
  eval "$pg_env"
  trap 'bash .ci/postgres.sh stop "${VELMOR_PG_DIR:-}"' EXIT
else
  echo "=== no PostgreSQL could be had: its tests are skipped"
  pg_env=""
fi

log=$(mktemp)
status=0
run_logged "$log" || status=$?
# A test host that crashed ran an unknown part of its tests: the whole run is repeated once, and a
# second crash fails the run whatever passed.
aborted=$(grep -c "Test Run Aborted" "$log" || true)
if [ "$aborted" != 0 ]; then
  echo "=== FLAKY? a test host crashed; running every test again"
  status=0
  run_logged "$log" || status=$?
  aborted=$(grep -c "Test Run Aborted" "$log" || true)
fi
passed=$(count Passed "$log"); failed=$(count Failed "$log"); skipped=$(count Skipped "$log")

if [ "$status" != 0 ] && [ "$failed" -gt 0 ] && [ "$aborted" = 0 ]; then
  # A test that fails once and passes when run again on its own is reported as flaky, loudly;
  # one that fails twice fails the run.
  names=$(grep -E '^\s+Failed Velmor\.' "$log" | sed -E 's/^\s+Failed ([^ (]+).*/\1/' | sort -u)
  if [ -n "$names" ]; then
    filter=$(echo "$names" | sed 's/^/FullyQualifiedName~/' | paste -sd '|')
    echo "=== re-running failed tests once: $(echo "$names" | paste -sd ' ')"
    relog=$(mktemp)
    rerun=0
    run_logged "$relog" --filter "$filter" || rerun=$?
    refailed=$(count Failed "$relog"); repassed=$(count Passed "$relog")
    if [ "$rerun" = 0 ] && [ "$refailed" = 0 ]; then
      echo "=== FLAKY (failed once, passed on re-run): $(echo "$names" | paste -sd ' ')"
      status=0; passed=$((passed + failed)); failed=0
    fi
    rm -f "$relog"
  fi
fi
rm -f "$log"

# the server's end-to-end, identity and trust tests and the differential walk again, on PostgreSQL
if [ -n "$pg_env" ]; then
  echo "=== the server's tests on PostgreSQL"
  pglog=$(mktemp)
  pg_filter='FullyQualifiedName~Velmor.Game.Tests.Server.|FullyQualifiedName~Differential|FullyQualifiedName~EndToEnd'
  pgstatus=0
  VELMOR_TEST_STORE=postgres dotnet test tests/Game.Tests -c Release --no-build -nologo --logger "console;verbosity=normal" --filter "$pg_filter" 2>&1 | tee "$pglog" || pgstatus=$?
  pgpassed=$(count Passed "$pglog"); pgfailed=$(count Failed "$pglog"); pgskipped=$(count Skipped "$pglog")
  if [ "$pgstatus" != 0 ] && [ "$pgfailed" -gt 0 ]; then
    names=$(grep -E '^\s+Failed Velmor\.' "$pglog" | sed -E 's/^\s+Failed ([^ (]+).*/\1/' | sort -u)
    if [ -n "$names" ]; then
      echo "=== re-running failed tests on PostgreSQL once: $(echo "$names" | paste -sd ' ')"
      filter=$(echo "$names" | sed 's/^/FullyQualifiedName~/' | paste -sd '|')
      rerun=0
      VELMOR_TEST_STORE=postgres dotnet test tests/Game.Tests -c Release --no-build -nologo --logger "console;verbosity=normal" --filter "$filter" 2>&1 | tee "$pglog" || rerun=$?
      if [ "$rerun" = 0 ] && [ "$(count Failed "$pglog")" = 0 ]; then
        echo "=== FLAKY on PostgreSQL (failed once, passed on re-run): $(echo "$names" | paste -sd ' ')"
        pgstatus=0; pgpassed=$((pgpassed + pgfailed)); pgfailed=0
      fi
    fi
  fi
  echo "=== on PostgreSQL: $pgpassed passed, $pgfailed failed, $pgskipped skipped"
  passed=$((passed + pgpassed)); failed=$((failed + pgfailed)); skipped=$((skipped + pgskipped))
  [ "$pgstatus" = 0 ] || status=1
  rm -f "$pglog"
fi

if [ "$aborted" != 0 ]; then
  echo "=== a test run was aborted (its test host crashed)"
  status=1
fi
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
