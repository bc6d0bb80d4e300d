#!/usr/bin/env bash
# Rides the first mountain head-less over data folders as a failing disk or a hand edit leaves them,
# and checks that every run exits 0 and that no good copy's money is lost.
# Runs the game as an unprivileged user, so that a file without read permission really cannot be read.
# usage: tools/damaged-saves.sh [WORK_DIR]   (from the repository root, after dotnet build)
set -u
work=${1:-$(mktemp -d /tmp/damaged-saves.XXXXXX)}
mkdir -p "$work/home"
uid=65534
run_as=()
if [ "$(id -u)" = 0 ]; then run_as=(setpriv --reuid=$uid --regid=$uid --clear-groups); fi

save() { printf '{ "version": 6, "money": %s }' "$1"; }
levels() { printf '{ "version": 6, "money": 30, "upgrades": { "%s": %s }, "active": { "%s": %s } }' "$1" "$2" "$1" "$2"; }

# every case: name, then shell lines that fill $d
cases=(
  "unreadable-intact-save|save 5000 > \$d/save.json; chmod 000 \$d/save.json"
  "unreadable-save-good-temp|save 5000 > \$d/save.json; save 700 > \$d/save.json.tmp; chmod 000 \$d/save.json"
  "corrupt-save-good-temp|printf '{ \"money\": 50' > \$d/save.json; save 700 > \$d/save.json.tmp"
  "good-save-newer-temp|save 5000 > \$d/save.json; save 700 > \$d/save.json.tmp"
  "folder-named-save.json|mkdir \$d/save.json; echo mine > \$d/save.json/keep.txt"
  "money-int-max|save 2147483647 > \$d/save.json"
  "money-negative|save -5 > \$d/save.json"
)
for f in engine clutch tires suspension gearing weight; do
  for l in 0 9 99 2147483647; do cases+=("level-$f-$l|levels $f $l > \$d/save.json"); done
done

# the money of every file that parses as a save, one "name money" a line
monies() {
  python3 - "$1" <<'EOF'
import json, os, sys
root = sys.argv[1]
for n in sorted(os.listdir(root)):
    p = os.path.join(root, n)
    try:
        with open(p) as f: print(n, json.load(f).get("money", 0))
    except Exception: pass
EOF
}

status=0
printf '%-28s %-3s %-10s %-10s %s\n' case rc before after "log ([Save] lines)"
for c in "${cases[@]}"; do
  name=${c%%|*}; make=${c#*|}
  d="$work/$name"; rm -rf "$d"; mkdir -p "$d"
  eval "$make"
  chown -R $uid:$uid "$d" "$work/home" 2>/dev/null
  best_before=$(monies "$d" | awk '$2 > m { m = $2 } END { print m + 0 }')
  log=$("${run_as[@]}" env HOME="$work/home" DOTNET_CLI_HOME="$work/home" DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 \
    dotnet run --no-build --project src/Desktop -- --headless --autoride --mountain m01 --frames 1800 --data "$d" 2>&1)
  rc=$?
  after=$(monies "$d" | awk '$1 == "save.json" { print $2 }')
  best_after=$(monies "$d" | awk '$2 > m { m = $2 } END { print m + 0 }')
  lines=$(printf '%s\n' "$log" | grep -o '\[Save\][^:]*' | sort | uniq -c | sed 's/^ *//' | paste -sd ';' -)
  printf '%-28s %-3s %-10s %-10s %s\n' "$name" "$rc" "$best_before" "${after:--}" "${lines:-none}"
  if [ "$rc" != 0 ] || [ "$best_after" -lt "$best_before" ]; then status=1; echo "  FAIL: $(ls -A "$d" | paste -sd ' ' -)"; fi
done
exit $status
