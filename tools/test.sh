#!/usr/bin/env bash
# Runs every test project and prints each project's summary line at the end.
# Window tests need an X display: without one, the run goes under xvfb-run.
set -uo pipefail
cd "$(dirname "$0")/.."

log=$(mktemp)
trap 'rm -f "$log"' EXIT
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x1400x24" dotnet test Tintail.slnx -c Release "$@" 2>&1 | tee "$log"
else
  dotnet test Tintail.slnx -c Release "$@" 2>&1 | tee "$log"
fi
status=${PIPESTATUS[0]}

echo
echo "== test summary =="
# Per project "Passed!/Failed!" lines, the names of failed tests, and build errors.
grep -E '^\s*(Passed|Failed)!|^\s*Failed [A-Za-z_]|: error [A-Z]+[0-9]+:' "$log" | sed 's/^ *//' | sort -u || true
[ "$status" -eq 0 ] && echo "all test projects passed" || echo "some tests failed (exit $status)"
# One closing line over every project: "N passed, N failed[, N skipped]".
summary=$(grep -E '^\s*(Passed|Failed)!' "$log" | sort -u | sed -E 's/.*Failed: *([0-9]+), Passed: *([0-9]+), Skipped: *([0-9]+).*/\1 \2 \3/' |
  awk '{ f += $1; p += $2; s += $3 } END { printf "%d passed, %d failed, %d skipped", p, f, s }')
echo "${summary:-0 passed, 0 failed}"
exit "$status"
