#!/usr/bin/env bash
# The game by the keyboard alone, under a bare X server: ./tools/screens/keyboard-walk.sh OUTDIR
# Main menu → a ride → pause → back to the ride → the mountains → the garage (buys an upgrade with the
# money of a prepared save) → settings → the editor → Quit, a screenshot at each stop. xdotool sends only
# key events (no pointer event at all); the screen is read from Xvfb's own framebuffer file.
# Ends non-zero when the game does not quit by itself with exit 0.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
out="$(mkdir -p "${1:-/tmp/keyboard-walk}" && cd "${1:-/tmp/keyboard-walk}" && pwd)"

if [ -z "${KEYBOARD_WALK_INSIDE:-}" ]; then
    dotnet build "$repo/src/Desktop" -v q -nologo >/dev/null
    rm -rf "$out/fb" "$out/data"; mkdir -p "$out/fb" "$out/data"
    # the furniture save (tutorials done), rich enough for any upgrade
    python3 - "$here/save.json" "$out/data/save.json" <<'PY'
import json, sys
d = json.load(open(sys.argv[1]))
d["money"] = 250000
json.dump(d, open(sys.argv[2], "w"), ensure_ascii=False, indent=2)
PY
    KEYBOARD_WALK_INSIDE=1 exec xvfb-run -a -s "-screen 0 1280x720x24 -fbdir $out/fb" "$0" "$out"
fi

log="$out/game.log"
dotnet run --no-build --project "$repo/src/Desktop" -- --data "$out/data" --graphics low >"$log" 2>&1 &
game=$!
wid="$(timeout 60 xdotool search --sync --name Tarnhollow | head -1)"
xdotool windowfocus --sync "$wid" 2>/dev/null || true
# until the window shows a picture (a loaded machine takes its time), then a little more for the menu
for _ in $(seq 1 120); do
    python3 - "$out/fb/Xvfb_screen0" <<'PY' && break
import struct, sys
d = open(sys.argv[1], "rb").read()
f = struct.unpack(">25I", d[:100])
start = f[0] + f[19] * 12
row = d[start + f[12] * (f[5] // 3): start + f[12] * (f[5] // 3) + f[12]]
sys.exit(0 if sum(row[::16]) > 1000 else 1)
PY
    sleep 0.5
done
sleep 3

n=0
shot() { # name: after the screen has settled
    sleep "${2:-1.2}"
    n=$((n + 1))
    python3 "$here/xwd2png.py" "$out/fb/Xvfb_screen0" "$(printf '%s/%02d-%s.png' "$out" "$n" "$1")"
    echo "shot $n: $1"
}
key() { # keys…, each pressed and released, a beat apart
    for k in "$@"; do xdotool key "$k"; sleep 0.35; done
}
back_tab() { # Shift held over more than a frame, so the game sees it with the Tab
    xdotool keydown Shift_L; sleep 0.3; xdotool key Tab; sleep 0.3; xdotool keyup Shift_L; sleep 0.35
}

shot menu 0.5
key Down;                       shot menu-focus          # the first step shows the ring on Play
key Return;                     shot mountains           # Play
key Down;                       shot mountains-card      # the first mountain's card
key Return;                     shot ride 9              # loading, then the ride
key Escape;                     shot pause
key Escape;                     shot ride-again 2
key Escape Down Down Down Down; shot pause-to-mountains  # the pause card's last row
key Return;                     shot mountains-back 3
key Escape;                     shot menu-back
key Down;                       shot menu-garage
key Return;                     shot garage 3
key Down;                       shot garage-card         # the first upgrade card under the tabs
key Return;                     shot garage-upgrade 2    # opened: focus on the buy button
key Return;                     shot garage-bought 2
key Escape Escape;              shot menu-again 2
key Down Down Down;             shot menu-settings
key Return;                     shot settings 2
key Down Return;                shot settings-controls 2 # the tab column: Controls
key Right;                      shot settings-rows       # across to the tab's rows
key Down Right;                 shot settings-change
key Escape;                     shot menu-from-settings
key Return;                     shot mountains-again 2   # Play again (focus starts on it)
back_tab;                       shot own-mountains       # round to the list's last row
key Return;                     shot own 2
key Return;                     shot editor 4            # "+ Create a mountain"
back_tab
key End space K e y s;          shot editor-name         # the name field takes the typing keys
key Tab Tab Tab;                shot editor-slider       # past Ride to the first slider
key Right Right;                shot editor-slider-moved
key Down Down Down Down;        shot editor-chips
key Escape;                     shot back-from-editor 3
key Escape Escape;              shot menu-last 2
key Escape;                     shot quit-question
key Return

for _ in $(seq 1 60); do
    kill -0 "$game" 2>/dev/null || break
    sleep 0.5
done
if kill -0 "$game" 2>/dev/null; then
    echo "keyboard-walk: the game did not quit" >&2
    kill "$game"
    exit 1
fi
set +e
wait "$game"
rc=$?
set -e
echo "game exit code: $rc"
exit "$rc"
