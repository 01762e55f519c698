#!/usr/bin/env bash
# The sample game's "configuration loaded ... in N ms" figure, as the window prints it, for an earlier
# commit and for the working tree, in one run: both are built once, then the game is started from each in
# turn (a fresh data folder every time, so every run downloads and loads cold), and the medians are printed.
#
#   bench/Config/load-figure.sh [base-ref] [runs] [configuration]
#
# base-ref defaults to main, runs to 7, configuration to Debug (what `dotnet run --project src/Desktop`
# builds). The base is exported into a temporary folder with `git archive`; nothing in the repository changes.
set -euo pipefail
cd "$(dirname "$0")/../.."
base_ref=${1:-main}
runs=${2:-7}
config=${3:-Debug}
. bench/ab-builds.sh
ab_build "$base_ref" "$config"

figure() {
  local data line
  data=$(mktemp -d)
  line=$(cd "$1" && timeout 180 xvfb-run -a dotnet run --no-build -c "$config" --project src/Desktop -- \
    --auto-confirm --frames 600 --data "$data" 2>&1 | grep -m1 "configuration loaded" || true)
  rm -rf "$data"
  sed -E 's/.* in ([0-9,]+) ms.*/\1/; s/,//g' <<<"$line"
}

declare -a before after
for ((i = 0; i < runs; i++)); do
  before+=("$(figure "$base")")
  after+=("$(figure "$PWD")")
  echo "run $((i + 1)): $base_ref ${before[-1]} ms, working tree ${after[-1]} ms"
done
echo "median: $base_ref $(median "${before[@]}") ms, working tree $(median "${after[@]}") ms"
