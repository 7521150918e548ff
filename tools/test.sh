#!/usr/bin/env bash
# Runs every test project. Window tests need an X display: without one, run under xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x1400x24" dotnet test Tintail.slnx -c Release "$@"
fi
exec dotnet test Tintail.slnx -c Release "$@"
