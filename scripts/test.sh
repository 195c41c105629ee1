#!/usr/bin/env bash
# Runs every test of the solution. The window tests need an X display: where none is set they
# start their own Xvfb, so Xvfb must be installed; this script installs what the tests need when it
# can. The servers' store cases run against a private PostgreSQL cluster started here for the run (in a
# temporary folder, on a socket of its own) and stopped afterwards, whatever the outcome.
set -uo pipefail
cd "$(dirname "$0")/.."

# What the tests need from the system, installed when missing (display or not): xvfb and xdotool
# for the window tests (they start their own Xvfb where no display is set and click with xdotool),
# PostgreSQL's server programs for the servers' store cases, and the system's own Chromium with its
# chromedriver for the page's browser tests (never a downloaded browser).
need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v initdb >/dev/null 2>&1 || ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || need+=(postgresql)
command -v chromium >/dev/null 2>&1 || command -v chromium-browser >/dev/null 2>&1 || [ -n "${CONTRAIL_CHROMIUM:-}" ] || need+=(chromium)
command -v chromedriver >/dev/null 2>&1 || [ -n "${CONTRAIL_CHROMEDRIVER:-}" ] || need+=(chromium-driver)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing ${need[*]} for the tests..."
    apt-get update -qq >/dev/null && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    echo "Some tests need packages that are missing: sudo apt-get install ${need[*]}" >&2
  fi
fi
if [ -z "${DISPLAY:-}" ] && ! command -v Xvfb >/dev/null 2>&1; then
  echo "The window tests need an X display or Xvfb. Install the packages: sudo apt-get install xvfb xdotool" >&2
  exit 1
fi

log=$(mktemp)
pg_folder=$(mktemp -d -u "${TMPDIR:-/tmp}/contrail-pg-XXXXXX")
cleanup() {
  rm -f "$log"
  ./scripts/postgres-cluster.sh stop "$pg_folder" >/dev/null 2>&1 || true
}
trap cleanup EXIT
trap 'exit 130' INT TERM

if [ -z "${CONTRAIL_TEST_POSTGRES:-}" ]; then
  if connection=$(./scripts/postgres-cluster.sh start "$pg_folder"); then
    export CONTRAIL_TEST_POSTGRES="$connection"
  else
    echo "No PostgreSQL cluster for the server's store cases (see above); they will fail. Install it: sudo apt-get install postgresql" >&2
  fi
fi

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
