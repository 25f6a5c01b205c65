#!/usr/bin/env bash
# Installs what the tests need, builds everything and runs every test project.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# A null ALSA device lets the real audio path run on machines without a sound card.
export ALSA_CONFIG_PATH="$PWD/scripts/alsa-null.conf"
dotnet build Host.slnx -c Release -nologo -v q -clp:ErrorsOnly
run() {
  if [ -z "${DISPLAY:-}" ]; then
    xvfb-run -a -s "-screen 0 1920x1080x24" "$@"
  else
    "$@"
  fi
}
status=0
log=$(mktemp)
for p in tests/*/*.csproj; do
  echo "== $(basename "$p" .csproj)"
  run dotnet test "$p" -c Release --no-build -nologo -v q 2>&1 | tee -a "$log" || status=1
done
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
