#!/usr/bin/env bash
# Screenshots of how the game looks, under xvfb: ./tools/screens/regions.sh OUTDIR
# One ride per region on Low and Medium, the garage in three liveries, the results, the helmet
# view, fog and rain. Each shot rides on its own copy of the wall fixture with the shared save.json
# (tutorials done), changed by a JSON patch of the save where the shot needs it.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
out="${1:-/tmp/region-shots}"
mkdir -p "$out"
dotnet build "$repo/src/Desktop" -v q -nologo >/dev/null

data() { # folder save-patch: a fresh data folder, its save merged with the patch (settings nest)
    rm -rf "$1"; cp -r "$here/wall" "$1"; cp "$here/save.json" "$1/"
    python3 - "$1/save.json" "$2" <<'PY'
import json, sys
p = sys.argv[1]
d = json.load(open(p))
for k, v in json.loads(sys.argv[2]).items():
    if isinstance(v, dict): d.setdefault(k, {}).update(v)
    else: d[k] = v
json.dump(d, open(p, "w"), ensure_ascii=False, indent=2)
PY
}

shot() { # name save-patch frames extra args...
    local name="$1" patch="$2" frames="$3"; shift 3
    data "$out/data-$name" "$patch"
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --no-build --project "$repo/src/Desktop" -- \
        --data "$out/data-$name" --frames "$frames" --screenshot "$out/$name.png" "$@" >"$out/$name.log" 2>&1 \
        || echo "$name failed: see $out/$name.log"
}

# the regions: hills, forest, quarry, dunes, Alps, the last campaign mountain, the unconquerable
# (game time follows the frames' real length: on a slow machine the short first hill is over in 240)
for m in m01 m04 m07 m10 m13 m15 x01; do
    frames=240; [ "$m" = m01 ] && frames=90
    for g in low medium; do
        shot "$m-$g" '{}' "$frames" --mountain "$m" --autoride --graphics "$g" --weather 0 &
    done
    wait
done

# the garage studio in three liveries (white, blue, gold) with gear, and the looks tab
shot garage-white '{"livery": 1, "helmet": 1, "jacket": 2}' 40 --screen garage --view bike &
shot garage-blue '{"livery": 3, "helmet": 5, "jacket": 4, "gloves": 1}' 40 --screen garage --view bike &
shot garage-gold '{"livery": 9, "helmet": 3, "jacket": 6, "gloves": 6}' 40 --screen garage --view looks &
wait

# the results after a summit (the debug start puts the bike 30 m before it), the helmet view,
# fog and rain on Low and Medium
shot results '{"settings": {"debugStartBeforeSummit": 30}}' 420 --mountain m01 --autoride --dev --graphics low &
shot helmet '{"settings": {"helmetCamera": true}}' 240 --mountain m04 --autoride --graphics low &
wait
shot fog-low '{}' 240 --mountain m04 --autoride --graphics low --weather 6 &
shot fog-medium '{}' 240 --mountain m04 --autoride --graphics medium --weather 6 &
wait
shot rain-low '{}' 240 --mountain m07 --autoride --graphics low --weather 5 &
shot rain-medium '{}' 240 --mountain m07 --autoride --graphics medium --weather 5 &
wait
rm -rf "$out"/data-*
echo "shots in $out"
