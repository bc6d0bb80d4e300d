#!/usr/bin/env bash
# Push-to-talk heard end to end: a local game server and two games on it, riding m01 in one room.
# The talker's microphone plays a spoken phrase (tools/VoiceCheck makes one, or --speech FILE.wav
# takes a recording); it holds V twice. The listener's sound is mixed and recorded; between the
# two, it mutes the talker from the pause card. The analysis shows the words arrive (correlation of
# what was sent with what was heard, and the delay), the game's sound ducked under them, and the
# muted talker unheard. Exit code 0 when all of that holds.
#   tools/voice-check.sh [--speech FILE.wav] [--out DIR]
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$(mktemp -d /tmp/th-voice-XXXXXX)"
speech=()
while [ $# -gt 0 ]; do
  case "$1" in
    --speech) speech=(--speech "$(realpath "$2")"); shift 2 ;;
    --out) out="$2"; mkdir -p "$out"; shift 2 ;;
    *) echo "usage: $0 [--speech FILE.wav] [--out DIR]" >&2; exit 2 ;;
  esac
done
dotnet build -c Release -v q -nologo "$root/src/Server" >/dev/null
dotnet build -c Release -v q -nologo "$root/tools/VoiceCheck" >/dev/null
server="$root/src/Server/bin/Release/net10.0/Tarnhollow.Server.dll"
check="$root/tools/VoiceCheck/bin/Release/net10.0/Tarnhollow.Tools.VoiceCheck.dll"
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')

pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; }
trap cleanup EXIT

dotnet "$server" --urls "http://127.0.0.1:$port" --data "$out/server" >"$out/server.log" 2>&1 &
pids+=($!)
for _ in $(seq 100); do curl -s "http://127.0.0.1:$port/" >/dev/null && break; sleep 0.2; done
export TH_GHOSTS_URL="ws://127.0.0.1:$port"
# each game in its own folder, so neither reads the other's save
(cd "$root/tools/VoiceCheck/bin/Release/net10.0" && dotnet "$check" listen "$out") >"$out/listener.log" 2>&1 &
listener=$!
pids+=($listener)
(cd "$root/tools/VoiceCheck/bin/Release/net10.0" && dotnet "$check" talk "$out" "${speech[@]}") >"$out/talker.log" 2>&1 &
talker=$!
pids+=($talker)
wait "$talker" || { echo "the talker failed:"; cat "$out/talker.log"; exit 1; }
wait "$listener" || { echo "the listener failed:"; cat "$out/listener.log"; exit 1; }
cat "$out/talker.log" "$out/listener.log"
dotnet "$check" analyse "$out"
echo "files in $out (sent.wav, heard.wav, talk.json, listen.json)"
