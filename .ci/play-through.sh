#!/usr/bin/env bash
# The game played through in its real window under Xvfb by the in-process driver
# (tools/Zelvora.PlayThrough), three times over: on a fresh data folder, on one that holds a save
# of the old releases, and against the content tool's server. Each time: the "first" play (splash,
# library, the smallest picture painted cell by cell through pointer input, the win screen, more
# pictures, my works, the window's close), then the "again" play on the same folders (the picture
# is still finished and its tile shows it). On the fresh folder the first play also checks that no
# interstitial came before the first picture's win screen. Then a longer play on another fresh
# folder that paints pictures one after another and counts the interstitials (LONG_PLAY_MINUTES,
# default 6). Then the kill-and-restart loop.
#
# usage: play-through.sh FOLDER    (needs a Release build; screenshots and logs stay in FOLDER)
# PLAY_REQUIRE_ALL_SCREENS=1 fails the plays on a screen not built yet; else it is reported only.
# KILL_LOOP_RUNS sets the number of kills (default 24).
set -euo pipefail
cd "$(dirname "$0")/.."
folder=$1
mkdir -p "$folder"
player=tools/Zelvora.PlayThrough/bin/Release/net10.0/Zelvora.PlayThrough
content_tool=tools/Zelvora.ContentTool/bin/Release/net10.0/Zelvora.ContentTool.dll
strict=()
[ "${PLAY_REQUIRE_ALL_SCREENS:-0}" = 1 ] && strict=(--require-all-screens)
xvfb() { xvfb-run -a -s "-screen 0 1280x1024x24" "$@"; }

# play NAME SCRIPT [DRIVER OPTIONS...] -- [GAME OPTIONS...]: one start of the game, on NAME's folders
play() {
  local name=$1 script=$2; shift 2
  local driver=() game=()
  while [ $# -gt 0 ] && [ "$1" != -- ]; do driver+=("$1"); shift; done
  [ $# -gt 0 ] && shift
  game=("$@")
  local run="$folder/$name"
  local start=$SECONDS rc=0
  ZELVORA_PREFS_FILE="$run/prefs.json" timeout "${PLAY_TIMEOUT:-300}" xvfb-run -a -s "-screen 0 1280x1024x24" "$player" --play "$script" --shots "$run/shots-$script" \
    "${strict[@]}" "${driver[@]}" -- --data-dir "$run/data" --log "${game[@]}" >"$run/$script.log" 2>&1 || rc=$?
  grep -E '^play ' "$run/$script.log" | grep -v ': \.\.\.$' | sed "s/^play /play $name /" || true
  if grep -E '^(error|warning): ' "$run/$script.log"; then echo "play $name $script: the game logged the above"; rc=1; fi
  echo "play $name $script: exit $rc in $((SECONDS - start)) s"
  return "$rc"
}

# 1. a fresh data folder and preferences file
mkdir -p "$folder/fresh"
play fresh first
play fresh again

# 2. a save of the old releases in the data folder: migrated at the start, then the same play
mkdir -p "$folder/legacy/data/Saves"
cp tests/Zelvora.Engine.Tests/Serialization/Fixtures/mono-legacy-progress.bin "$folder/legacy/data/Saves/progress1.bin"
play legacy first --expect-legacy
play legacy again

# 3. the catalogue from the content tool's server on the loopback
mkdir -p "$folder/server"
dotnet "$content_tool" build --assets "$folder/server/content-assets" --server "$folder/server/documents" >/dev/null
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
dotnet "$content_tool" serve --root "$folder/server/documents" --port "$port" >"$folder/server/serve.log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null || true' EXIT
for _ in $(seq 50); do grep -q '^serving' "$folder/server/serve.log" && break; sleep 0.2; done
play server first --server-log "$folder/server/serve.log" -- --content-server "http://127.0.0.1:$port/"
play server again -- --content-server "http://127.0.0.1:$port/"
kill "$server" 2>/dev/null || true
wait "$server" 2>/dev/null || true
trap - EXIT

# 4. a longer play on a fresh install: pictures painted one after another, the interstitials counted
mkdir -p "$folder/long"
minutes=${LONG_PLAY_MINUTES:-6}
PLAY_TIMEOUT=$(python3 -c "print(int($minutes * 60 + 300))") play long long --minutes "$minutes"

# 5. killed while painting, again and again
mkdir -p "$folder/kill-loop"
xvfb python3 .ci/kill-loop.py "$player" "$folder/kill-loop" "${KILL_LOOP_RUNS:-24}"
