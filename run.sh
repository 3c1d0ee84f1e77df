#!/usr/bin/env bash
# Builds the client, the sample game's package and two later versions of it, starts the local
# update server on them, and runs the client in its window. `./run.sh --headless` runs the
# same launch without a window, for scripts. Other options go to the client (see --help).
set -euo pipefail
cd "$(dirname "$0")"

scripts/install-system-packages.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

update_port="${UPDATE_PORT:-18080}"
game_port="${GAME_PORT:-17100}"
# Above 0 the client opens its in-game log console and switches the logger's levels on.
log_level="${CLIENT_LOG_LEVEL:-0}"
data_dir="${CLIENT_DATA_DIR:-$PWD/out/data}"
package_dir="$PWD/out/package"
versions_dir="$PWD/out/versions"
server_dir="$PWD/out/server"

build() { dotnet build "$1" -c Release -nologo -v q "-clp:ErrorsOnly;NoSummary" -o "$2"; }
build src/Client/Client.csproj out/client
build game/Game/Game.csproj out/game
build tools/PackageBuilder/PackageBuilder.csproj out/tools/package-builder
build tools/AttributeDb/AttributeDb.csproj out/tools/attribute-db
build tools/UpdateBuilder/UpdateBuilder.csproj out/tools/update-builder
build server/UpdateServer/Host/UpdateServer.csproj out/servers/update
build server/GameServer/Host/GameServer.csproj out/servers/game

# The publisher's list-signing key lives outside the work tree (made on first use); the
# package carries its public half, so the client trusts only lists this machine signed.
public_key="$(dotnet out/tools/update-builder/UpdateBuilder.dll --public-key)"
# Likewise the game server's identity key, which signs each key exchange: the package carries
# its public half, so the client sends its password only to this machine's game server.
game_server_key="$(dotnet out/servers/game/GameServer.dll --public-key)"

package() {
  local out="$1"; shift
  dotnet out/tools/package-builder/PackageBuilder.dll --sources game/Assets --out "$out" \
    --client-bin out/client --game-bin out/game \
    --config "PackUrl=http://127.0.0.1:$update_port/packlist.txt" \
    --config "PatchUrl=http://127.0.0.1:$update_port/patchlist.txt" \
    --config "UpdateListPublicKey=$public_key" --config "LogLevel=$log_level" \
    --config "GameServerHost=127.0.0.1" --config "GameServerPort=$game_port" \
    --config "GameServerPublicKey=$game_server_key" "$@"
  dotnet out/tools/attribute-db/AttributeDb.dll build --sources game/Data/v1 --out "$out.attribute" \
    --package "$out" --manifest game/Assets/package.json
}

# The installed package, then two later versions: a changed bundle and the attribute data
# moved from version 1 to 2, then a version that drops a bundle.
package "$package_dir"
package "$versions_dir/0.6.1.0" --overlay game/Updates/0.6.1.0 --version 0.6.1.0
dotnet out/tools/attribute-db/AttributeDb.dll patch --from game/Data/v1 --to game/Data/v2 --out "$versions_dir/0.6.1.0"
package "$versions_dir/0.6.2.0" --overlay game/Updates/0.6.1.0 --version 0.6.2.0 --drop-bundle data/events/newyear.bundle
dotnet out/tools/attribute-db/AttributeDb.dll patch --from game/Data/v1 --to game/Data/v2 --out "$versions_dir/0.6.2.0"
rm -rf "$server_dir"
dotnet out/tools/update-builder/UpdateBuilder.dll --package "$package_dir" \
  --version "$versions_dir/0.6.1.0" --version "$versions_dir/0.6.2.0" --out "$server_dir"

# The local servers run for as long as the client does.
pids=()
cleanup() { for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done; wait 2>/dev/null || true; }
trap cleanup EXIT
mkdir -p out/logs "$data_dir"

# start_server NAME LOG READY_TEXT COMMAND...: starts it in the background and waits until it says it is ready.
start_server() {
  local name="$1" log="$2" ready="$3"; shift 3
  "$@" > "$log" 2>&1 &
  pids+=($!)
  for _ in $(seq 100); do
    grep -q "$ready" "$log" 2>/dev/null && return 0
    kill -0 "${pids[-1]}" 2>/dev/null || break
    sleep 0.1
  done
  cat "$log" >&2
  echo "run.sh: the $name did not start" >&2
  exit 1
}

# The sample patches are small: in the window the server paces transfers so that the download
# can be watched; headless runs take them at full speed. UPDATE_RATE (bytes/s, 0 = no cap) overrides.
if [ "${1:-}" = "--headless" ]; then update_rate="${UPDATE_RATE:-0}"; else update_rate="${UPDATE_RATE:-16384}"; fi
start_server "update server" out/logs/update-server.log "listening" \
  dotnet out/servers/update/UpdateServer.dll --root "$server_dir" --port "$update_port" --rate "$update_rate"

# A fresh development password for each run; it travels through the environment only.
export CLIENT_ACCOUNT=dev
CLIENT_PASSWORD="$(head -c 12 /dev/urandom | od -An -tx1 | tr -d ' \n')"
export CLIENT_PASSWORD
export GAME_SERVER_DEV_PASSWORD="$CLIENT_PASSWORD"
start_server "game server" out/logs/game-server.log "GameServer listening on" \
  dotnet out/servers/game/GameServer.dll --host 127.0.0.1 --port "$game_port" \
  --accounts "$PWD/out/servers/game/accounts.json" --dev-account "$CLIENT_ACCOUNT"
unset GAME_SERVER_DEV_PASSWORD

args=(--data-dir "$data_dir" --assets "$package_dir")
if [ "${1:-}" = "--headless" ]; then
  shift
  dotnet out/client/Client.dll --headless "${args[@]}" "$@"
else
  dotnet out/client/Client.dll "${args[@]}" "$@"
fi
