#!/usr/bin/env bash
# Builds the host, packs the sample game at two versions, starts the local publisher stand-in and opens
# the game window; the client updates itself from the first version to the second, then starts the game.
# Options after the script name go to the game (e.g. --headless --frames 300). GAMEHOST_PORT picks the port.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Host.slnx -c Release -nologo -v q -clp:ErrorsOnly

bin() { echo "$PWD/$1/bin/Release/net10.0/$2.dll"; }
PUBLISHER=$(bin publisher publisher)
GAME=$(bin app gamehost)
DEMO=${GAMEHOST_DEMO_DIR:-$PWD/out/demo}
PORT=${GAMEHOST_PORT:-18080}

rm -rf "$DEMO/server" "$DEMO/data"
mkdir -p "$DEMO"
dotnet "$PUBLISHER" pack "$PWD/game" --version 1.0.0 --out "$DEMO/server"
dotnet "$PUBLISHER" pack "$PWD/game" --version 1.0.1 --overlay "$PWD/game/v2" --base "$DEMO/server" --server-only --out "$DEMO/server"

dotnet "$PUBLISHER" serve --root "$DEMO/server" --port "$PORT" > "$DEMO/publisher.log" 2>&1 &
SERVER=$!
trap 'kill $SERVER 2>/dev/null; for _ in 1 2 3 4 5 6 7 8 9 10; do kill -0 $SERVER 2>/dev/null || break; sleep 0.2; done; kill -9 $SERVER 2>/dev/null || true' EXIT
for _ in $(seq 1 100); do
  curl -fs "http://127.0.0.1:$PORT/_test/reports" >/dev/null 2>&1 && break
  sleep 0.1
done

# The client talks to the stand-in on loopback; plain http is allowed only for it.
export GAMEHOST_PATHS_ALLOWHTTP=true
for s in API REPORT PAY CONTENT; do export "GAMEHOST_PATHS_${s}_HOST=http://127.0.0.1:$PORT"; done
export ALSA_CONFIG_PATH=${ALSA_CONFIG_PATH:-}
[ -e /dev/snd ] || export ALSA_CONFIG_PATH="$PWD/scripts/alsa-null.conf"

run=(dotnet "$GAME" --package "$DEMO/server/package" --data "$DEMO/data" "$@")
if [ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  echo "no display: running the window under Xvfb" >&2
  xvfb-run -a -s "-screen 0 1920x1080x24" "${run[@]}"
else
  "${run[@]}"
fi
