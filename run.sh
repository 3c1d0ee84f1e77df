#!/usr/bin/env bash
# Builds the client and runs it in its window; `./run.sh --headless` runs the same launch
# without a window, for scripts. Other options are passed to the client (see --help).
set -euo pipefail
cd "$(dirname "$0")"

scripts/install-system-packages.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build src/Client/Client.csproj -c Release -nologo -v q -clp:ErrorsOnly -o out/client
dotnet build game/Game/Game.csproj -c Release -nologo -v q -clp:ErrorsOnly -o out/game
dotnet build tools/PackageBuilder/PackageBuilder.csproj -c Release -nologo -v q -clp:ErrorsOnly -o out/tools/package-builder

data_dir="${CLIENT_DATA_DIR:-$PWD/out/data}"
package_dir="$PWD/out/package"
mkdir -p "$data_dir" "$package_dir"

# The package: bundles, BMData, config and version.txt from the sample game's sources, the
# metadata modules of this very client build and the five encrypted game modules.
dotnet out/tools/package-builder/PackageBuilder.dll --sources game/Assets --out "$package_dir" \
  --client-bin out/client --game-bin out/game

args=(--data-dir "$data_dir" --assets "$package_dir")
if [ "${1:-}" = "--headless" ]; then
  shift
  # Without a frame limit a script would wait for ever: stop after five seconds unless told otherwise.
  case " $* " in *" --frames "*) ;; *) args+=(--frames 300) ;; esac
  exec dotnet out/client/Client.dll --headless "${args[@]}" "$@"
fi
exec dotnet out/client/Client.dll "${args[@]}" "$@"
