#!/usr/bin/env bash
# Checks the formatting (dotnet format --verify-no-changes; a failure stops the script before the tests),
# runs every test project, then the short form of the reliability suite (tools/reliability), and prints
# each one's summary line at the end. The formatting check and the suite are skipped when arguments are
# given for dotnet test (a filtered run), or with TINTAIL_FORMAT=0 and TINTAIL_RELIABILITY=0. Window tests
# need an X display: without one, the run goes under xvfb-run.
# -noreset: an X server resets when its last client leaves, and a window opened again in the same process
# while it resets finds no display (GLFW: "Failed to open display").
set -uo pipefail
cd "$(dirname "$0")/.."

# The formatting of every project, as .editorconfig sets it (whitespace, code style, analyzers).
if [ $# -eq 0 ] && [ "${TINTAIL_FORMAT:-1}" != "0" ]; then
  echo "== formatting (dotnet format --verify-no-changes) =="
  if ! dotnet format Tintail.slnx --verify-no-changes; then
    echo
    echo "formatting check failed: the files above differ from .editorconfig's format; run 'dotnet format Tintail.slnx' and commit the result"
    exit 1
  fi
fi

log=$(mktemp)
suite=$(mktemp)
trap 'rm -f "$log" "$suite"' EXIT
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x1400x24 -noreset" dotnet test Tintail.slnx -c Release "$@" 2>&1 | tee "$log"
else
  dotnet test Tintail.slnx -c Release "$@" 2>&1 | tee "$log"
fi
status=${PIPESTATUS[0]}

# The reliability suite runs the built game as a player would (headless, killed, fed hostile input).
suite_status=0
if [ $# -eq 0 ] && [ "${TINTAIL_RELIABILITY:-1}" != "0" ]; then
  echo
  echo "== reliability suite (short form) =="
  dotnet run -c Release --project tools/reliability 2>&1 | tee "$suite"
  suite_status=${PIPESTATUS[0]}
fi

echo
echo "== test summary =="
# Per project "Passed!/Failed!" lines, the names of failed tests, and build errors.
grep -E '^\s*(Passed|Failed)!|^\s*Failed [A-Za-z_]|: error [A-Z]+[0-9]+:' "$log" | sed 's/^ *//' | sort -u || true
# A test host that crashed: its project's line counts only the tests run before, so say so, and count it failed.
aborted=$(grep -c 'Test Run Aborted' "$log" || true)
if [ "$aborted" -gt 0 ]; then
  echo "$aborted test run(s) aborted: a test host crashed; the test running then:"
  grep -A1 'The test running when the crash occurred' "$log" | grep -v -e 'The test running' -e '^--' | sed 's/^ */  /' || true
fi
# The suite's closing line ("reliability: N checks, N failed, T s") and the checks that failed.
grep -E '^reliability: [0-9]+ checks|^   FAILED ' "$suite" || true
[ "$status" -eq 0 ] && echo "all test projects passed" || echo "some tests failed (exit $status)"
[ "$suite_status" -eq 0 ] || echo "the reliability suite failed (exit $suite_status)"
# One closing line over every project and the suite's checks: "N passed, N failed[, N skipped]".
summary=$( (grep -E '^\s*(Passed|Failed)!' "$log" | sort -u | sed -E 's/.*Failed: *([0-9]+), Passed: *([0-9]+), Skipped: *([0-9]+).*/\1 \2 \3/'
  grep -E '^reliability: [0-9]+ checks' "$suite" | sed -E 's/^reliability: ([0-9]+) checks, ([0-9]+) failed.*/\2 \1 0/' | awk '{ print $1, $2 - $1, 0 }'
  echo "$aborted 0 0") |
  awk '{ f += $1; p += $2; s += $3 } END { printf "%d passed, %d failed, %d skipped", p, f, s }')
echo "${summary:-0 passed, 0 failed}"
[ "$status" -eq 0 ] && [ "$suite_status" -eq 0 ]
exit $?
