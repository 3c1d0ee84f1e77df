#!/usr/bin/env bash
# Makes the smallest game's release from its build: the installed package (version 1.0.0.0),
# the update 1.0.1.0 (a new Game module, data version 2 and a changed string table), and the
# update server's folder with the signed lists and the patch archive.
#
#   examples/SmallestGame/make-release.sh [UPDATE_URL]
#
# UPDATE_URL is where players' clients will find the server folder (default
# http://127.0.0.1:18090/). It takes what `dotnet build examples/SmallestGame/SmallestGame.slnf -c
# Release` built (CONFIGURATION names another configuration). OUT_DIR is where the release goes
# (default out/ beside this script) and SIGNING_KEY the list-signing key file (default: the
# tooling's development key, made on first use outside the work tree).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
url="${1:-http://127.0.0.1:18090/}"
url="${url%/}/"
repo="$(cd "$here/../.." && pwd)"
configuration="${CONFIGURATION:-Release}"
out="${OUT_DIR:-$here/out}"
key=()
if [ -n "${SIGNING_KEY:-}" ]; then key=(--key "$SIGNING_KEY"); fi

# output PROJECT_FOLDER: where the build put that project's files.
output() { echo "$1/bin/$configuration/net10.0"; }
# tool NAME ARGS...: runs one of the repository's tools (tools/NAME) from the build.
tool() { local name="$1"; shift; dotnet "$(output "$repo/tools/$name")/$name.dll" "$@"; }

client_bin="$(output "$repo/src/Client")"
game_bin="$(output "$here/Game")"
update_game_bin="$(output "$here/Updates/1.0.1.0/Game")"

# The package trusts only lists signed with this key.
public_key="$(tool UpdateBuilder --public-key "${key[@]}")"

# package DIR GAME_BIN [PACKAGEBUILDER OPTIONS...]: one version of the package, with the
# attribute database of data version 1 in its bundle "data/sqlitedata" (later data versions
# arrive as patches).
package() {
  local dir="$1" game="$2"; shift 2
  tool PackageBuilder --sources "$here/Assets" --out "$dir" --client-bin "$client_bin" --game-bin "$game" \
    --config "PackUrl=${url}packlist.txt" --config "PatchUrl=${url}patchlist.txt" \
    --config "UpdateListPublicKey=$public_key" "$@"
  tool AttributeDb build --sources "$here/Data/v1" --out "$dir.attribute" --package "$dir" \
    --manifest "$here/Assets/package.json" --att "$game/Att.dll"
}

echo "The installed package, version 1.0.0.0"
package "$out/package" "$game_bin"

echo "The update, version 1.0.1.0"
package "$out/versions/1.0.1.0" "$update_game_bin" --version 1.0.1.0 --overlay "$here/Updates/1.0.1.0/Assets"
tool AttributeDb patch --from "$here/Data/v1" --to "$here/Data/v2" --out "$out/versions/1.0.1.0" --att "$update_game_bin/Att.dll"

echo "The update server's folder"
# The folder itself stays (a running server keeps serving it); its archives are made again.
mkdir -p "$out/server"
rm -rf "$out/server/patches"
tool UpdateBuilder --package "$out/package" --version "$out/versions/1.0.1.0" --out "$out/server" "${key[@]}"
