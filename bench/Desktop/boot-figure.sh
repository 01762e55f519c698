#!/usr/bin/env bash
# Boot to "Prefab name is GameLaunch" for an earlier commit and for the working tree, in one run: both are
# built once, then the game is started from each in turn (`--show-debug --auto-confirm`, a fresh data folder
# every time, under Xvfb), and the medians are printed. Each run's figures come from CITYGAME_BOOT_TRACE:
# the whole boot from process start, and what is left of it beyond the runtime's start (to "main"), the
# window's opening and the launcher's own waits (1.12 s: five 0.1 s bar animations, 1 + 5 + 1 frames at
# 60 frames a second, the 0.5 s before --auto-confirm taps).
#
#   bench/Desktop/boot-figure.sh [base-ref] [runs] [configuration]
#
# base-ref defaults to main, runs to 10, configuration to Debug (what `dotnet run --project src/Desktop`
# builds). The base is exported into a temporary folder with `git archive`; nothing in the repository changes.
set -euo pipefail
cd "$(dirname "$0")/../.."
base_ref=${1:-main}
runs=${2:-10}
config=${3:-Debug}
waits_ms=1120
. bench/ab-builds.sh
ab_build "$base_ref" "$config"

# Prints the boot and what is left of it beyond the waits, in milliseconds, for one run of the tree in $1.
figure() {
  local data trace
  data=$(mktemp -d)
  trace=$(cd "$1" && CITYGAME_BOOT_TRACE=1 timeout 180 xvfb-run -a dotnet run --no-build -c "$config" \
    --project src/Desktop -- --show-debug --auto-confirm --frames 150 --data "$data" 2>&1 >/dev/null || true)
  rm -rf "$data"
  awk -v waits="$waits_ms" '
    /^\[boot/ { ms = $2 + 0 }
    /\] main$/ { start = ms }
    /\] window opening$/ { opening = ms }
    /\] window open$/ { open = ms }
    /Prefab name is GameLaunch/ && !boot { boot = ms }
    END { if (boot) print boot, boot - start - (open - opening) - waits; else print "none none" }' <<<"$trace"
}

declare -a before after before_beyond after_beyond
for ((i = 0; i < runs; i++)); do
  read -r b bb < <(figure "$base")
  read -r a ab < <(figure "$PWD")
  before+=("$b") before_beyond+=("$bb") after+=("$a") after_beyond+=("$ab")
  echo "run $((i + 1)): $base_ref $b ms ($bb beyond), working tree $a ms ($ab beyond)"
done
echo "median: $base_ref $(median "${before[@]}") ms ($(median "${before_beyond[@]}") beyond)," \
  "working tree $(median "${after[@]}") ms ($(median "${after_beyond[@]}") beyond)"
