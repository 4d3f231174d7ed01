#!/usr/bin/env bash
# Installs what is missing, builds everything and runs every test project.
set -euo pipefail
cd "$(dirname "$0")/.."

scripts/install-deps.sh
# Formatting is the tool's: a change it would make fails the run before anything is built.
dotnet format whitespace Velstra.slnx --verify-no-changes
dotnet build Velstra.slnx -c Release -v q -nologo

results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT
# Window tests need a display; xvfb-run gives them one when none is set.
runner=()
[ -z "${DISPLAY:-}" ] && runner=(xvfb-run -a -s "-screen 0 1280x720x24")
test=("${runner[@]}" dotnet test -c Release --no-build -nologo --logger "trx" --results-directory "$results")
status=0
if [ $# -gt 0 ]; then
  "${test[@]}" Velstra.slnx "$@" || status=$?
else
  # An assembly's one-world test classes run one at a time in its process: the slowest of their folders run in
  # processes of their own, beside the rest.
  own_process=(Velstra.Tests.hot_update. Velstra.Tests.download.)
  rest=""
  pids=()
  for folder in "${own_process[@]}"; do
    rest+="${rest:+&}FullyQualifiedName!~$folder"
    "${test[@]}" tests/Velstra.Tests --filter "FullyQualifiedName~$folder" >"$results/$folder.log" 2>&1 &
    pids+=($!)
  done
  "${test[@]}" Velstra.slnx --filter "$rest" || status=$?
  for i in "${!pids[@]}"; do
    wait "${pids[$i]}" || status=$?
    cat "$results/${own_process[$i]}.log"
  done
fi

# One closing line over all test projects.
passed=0 failed=0 skipped=0
for trx in "$results"/*.trx; do
  [ -e "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  t=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$counters")
  e=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); skipped=$((skipped + ${t:-0} - ${e:-0}))
done
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
