#!/usr/bin/env bash
# Screenshots of the course furniture under xvfb: ./tools/screens/furniture.sh OUTDIR
# Each shot rides on its own copy of a fixture folder (with the shared save.json, its tutorials
# done), so the fixtures stay as they are.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
out="${1:-/tmp/furniture-shots}"
mkdir -p "$out"
dotnet build "$repo/src/Desktop" -v q -nologo >/dev/null

fixture() { # fixture folder
    rm -rf "$2"; cp -r "$here/$1" "$2"; cp "$here/save.json" "$2/"
}

run() { # name data-folder frames extra args...
    local name="$1" data="$2" frames="$3"; shift 3
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --no-build --project "$repo/src/Desktop" -- \
        --data "$data" --frames "$frames" --screenshot "$out/$name.png" "$@" >"$out/$name.log" 2>&1
}

shot() { # name fixture frames extra args...
    fixture "$2" "$out/data-$1"
    run "$1" "$out/data-$1" "$3" "${@:4}"
}

# near the summit: the debug start puts the bike METRES before it
summit() { python3 - "$1" "$2" <<'PY'
import json, sys
p = sys.argv[1] + "/save.json"
d = json.load(open(p)); d.setdefault("settings", {})["debugStartBeforeSummit"] = float(sys.argv[2])
json.dump(d, open(p, "w"), ensure_ascii=False, indent=2)
PY
}

shot m01 wall 30 --mountain m01 --autoride --graphics low
shot m08 wall 30 --mountain m08 --autoride --graphics low
shot t02 wall 30 --mountain t02 --autoride --graphics low
shot x02 records 30 --mountain x02 --autoride --graphics low
fixture wall "$out/data-m15"; summit "$out/data-m15" 6
run m15 "$out/data-m15" 20 --weather 0 --mountain m15 --autoride --dev --graphics low
fixture wall "$out/data-m01-finish"; summit "$out/data-m01-finish" 30
run m01-finish "$out/data-m01-finish" 30 --mountain m01 --autoride --dev --graphics low

# the wall: a first ride head-less until the self-rider gives up, then a second one that shows it
# (a bike that rolls back to the start wall never ends its ride: try again until one is saved)
fixture wall "$out/data-wall"
for try in 1 2 3 4; do
    dotnet run --no-build --project "$repo/src/Desktop" -- --headless --data "$out/data-wall" --mountain u0000a001 --autoride --frames 2400 >"$out/wall-first.log" 2>&1
    python3 -c 'import json, sys; d = json.load(open(sys.argv[1])); sys.exit(0 if any(m["id"] == "u0000a001" and m.get("traces") for m in d["mountains"]) else 1)' \
        "$out/data-wall/save.json" && break
done
run wall-second "$out/data-wall" 40 --weather 0 --mountain u0000a001 --autoride --graphics low

# ivy grows on Medium and High only
shot forest forest 45 --weather 0 --mountain u0000f001 --autoride --graphics medium
echo "shots in $out"
