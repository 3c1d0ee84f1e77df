#!/usr/bin/env bash
# Builds the client, the sample game's package and three later versions of it, starts the local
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
logs="$PWD/out/logs"
bin="$PWD/out/build/bin"

headless=0
for arg in "$@"; do
  if [ "$arg" = "--headless" ]; then headless=1; fi
done

mkdir -p "$logs" "$data_dir"

# quietly LOG COMMAND...: runs the command with its output in LOG, shown only when it fails.
# It runs as a job of its own so that a failing step inside a function still stops it.
quietly() {
  local log="$1" status=0; shift
  "$@" > "$log" 2>&1 &
  wait $! || status=$?
  if [ "$status" -ne 0 ]; then
    cat "$log" >&2
    echo "run.sh: failed: $* (status $status; log: ${log#"$PWD"/})" >&2
    exit 1
  fi
}

# One build of everything the run needs (the client, the game modules, the tools, the servers).
echo "Building"
quietly "$logs/build.log" dotnet build ResidentClient.Run.slnf -c Release -nologo -v q "-clp:ErrorsOnly;NoSummary" \
  --artifacts-path out/build
client_bin="$bin/Client/release"
game_bin="$bin/Game/release"
# The game module as version 0.6.3.0 ships it (the festival banner).
update_game_bin="$bin/Game-0.6.3.0/release"
package_builder="$bin/PackageBuilder/release/PackageBuilder.dll"
attribute_db="$bin/AttributeDb/release/AttributeDb.dll"
update_builder="$bin/UpdateBuilder/release/UpdateBuilder.dll"
update_server="$bin/UpdateServer/release/UpdateServer.dll"
game_server="$bin/GameServer/release/GameServer.dll"

# The publisher's list-signing key lives outside the work tree (made on first use); the
# package carries its public half, so the client trusts only lists this machine signed.
public_key="$(dotnet "$update_builder" --public-key)"
# Likewise the game server's identity key, which signs each key exchange: the package carries
# its public half, so the client sends its password only to this machine's game server.
game_server_key="$(dotnet "$game_server" --public-key)"

package() {
  local out="$1"; shift
  dotnet "$package_builder" --sources game/Assets --out "$out" \
    --client-bin "$client_bin" --game-bin "$game_bin" \
    --config "PackUrl=http://127.0.0.1:$update_port/packlist.txt" \
    --config "PatchUrl=http://127.0.0.1:$update_port/patchlist.txt" \
    --config "UpdateListPublicKey=$public_key" --config "LogLevel=$log_level" \
    --config "GameServerHost=127.0.0.1" --config "GameServerPort=$game_port" \
    --config "GameServerPublicKey=$game_server_key" "$@"
  dotnet "$attribute_db" build --sources game/Data/v1 --out "$out.attribute" \
    --package "$out" --manifest game/Assets/package.json
}

# The installed package, then three later versions: a changed bundle and the attribute data
# moved from version 1 to 2, then a version that drops a bundle, then one whose game module
# changes (a festival banner, its texts and its shop offer in data version 3).
make_packages() {
  package "$package_dir"
  package "$versions_dir/0.6.1.0" --overlay game/Updates/0.6.1.0 --version 0.6.1.0
  dotnet "$attribute_db" patch --from game/Data/v1 --to game/Data/v2 --out "$versions_dir/0.6.1.0"
  package "$versions_dir/0.6.2.0" --overlay game/Updates/0.6.1.0 --version 0.6.2.0 --drop-bundle data/events/newyear.bundle
  dotnet "$attribute_db" patch --from game/Data/v1 --to game/Data/v2 --out "$versions_dir/0.6.2.0"
  package "$versions_dir/0.6.3.0" --overlay game/Updates/0.6.3.0 --version 0.6.3.0 --drop-bundle data/events/newyear.bundle \
    --game-bin "$update_game_bin"
  dotnet "$attribute_db" patch --from game/Data/v1 --to game/Data/v2 --out "$versions_dir/0.6.3.0"
  dotnet "$attribute_db" patch --from game/Data/v2 --to game/Data/v3 --out "$versions_dir/0.6.3.0"
  rm -rf "$server_dir"
  dotnet "$update_builder" --package "$package_dir" \
    --version "$versions_dir/0.6.1.0" --version "$versions_dir/0.6.2.0" --version "$versions_dir/0.6.3.0" --out "$server_dir"
}
echo "Making the package, versions 0.6.1.0 to 0.6.3.0, and the update server's folder"
quietly "$logs/package.log" make_packages

# The local servers run for as long as the client does.
pids=()
cleanup() { for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done; wait 2>/dev/null || true; }
trap cleanup EXIT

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
if [ "$headless" = 1 ]; then update_rate="${UPDATE_RATE:-0}"; else update_rate="${UPDATE_RATE:-16384}"; fi
start_server "update server" "$logs/update-server.log" "listening" \
  dotnet "$update_server" --root "$server_dir" --port "$update_port" --rate "$update_rate"
echo "Update server on http://127.0.0.1:$update_port (log: out/logs/update-server.log)"

# A fresh development password for each run; it travels through the environment only.
export CLIENT_ACCOUNT=dev
CLIENT_PASSWORD="$(head -c 12 /dev/urandom | od -An -tx1 | tr -d ' \n')"
export CLIENT_PASSWORD
export GAME_SERVER_DEV_PASSWORD="$CLIENT_PASSWORD"
mkdir -p out/servers/game
start_server "game server" "$logs/game-server.log" "GameServer listening on" \
  dotnet "$game_server" --host 127.0.0.1 --port "$game_port" \
  --database "$PWD/out/servers/game/game.db" --game-data game/Data/v3 --dev-account "$CLIENT_ACCOUNT"
unset GAME_SERVER_DEV_PASSWORD
echo "Game server on 127.0.0.1:$game_port (log: out/logs/game-server.log)"

echo "Starting the client"
dotnet "$client_bin/Client.dll" --data-dir "$data_dir" --assets "$package_dir" "$@"
