#!/usr/bin/env bash
# Runs every test of the solution. The window tests need an X display: where none is set they
# start their own Xvfb, so Xvfb must be installed; this script installs it when it can.
set -uo pipefail
cd "$(dirname "$0")/.."

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
if [ -z "${DISPLAY:-}" ] && [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing ${need[*]} for the window tests..."
    apt-get update -qq >/dev/null && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  fi
  if ! command -v Xvfb >/dev/null 2>&1; then
    echo "The window tests need an X display or Xvfb. Install the packages: sudo apt-get install xvfb xdotool" >&2
    exit 1
  fi
fi

log=$(mktemp)
trap 'rm -f "$log"' EXIT
dotnet test Contrail.slnx "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# One closing line over all test assemblies.
awk '
  /(Passed|Failed)! +- +Failed: / {
    gsub(/,/, "");
    for (i = 1; i <= NF; i++) {
      if ($i == "Failed:") f += $(i + 1);
      if ($i == "Passed:") p += $(i + 1);
      if ($i == "Skipped:") s += $(i + 1);
    }
    seen = 1
  }
  END { if (seen) printf "%d passed, %d failed, %d skipped\n", p, f, s }
' "$log"
exit "$status"
