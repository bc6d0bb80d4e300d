#!/usr/bin/env bash
# Installs what the game and its tests need on Debian or Ubuntu, then restores and builds.
# Safe to run again: it only installs what is missing.
set -euo pipefail
cd "$(dirname "$0")"

say() { printf '[setup] %s\n' "$*"; }
# logs in a folder of this run's own: runs side by side do not write over each other's
logs=$(mktemp -d "${TMPDIR:-/tmp}/tarnhollow-setup.XXXXXX")
fail() { printf '[setup] FAILED: %s\n' "$*" >&2; exit 1; }

packages=(xvfb xauth libgl1 libgl1-mesa-dri libegl1 libglx-mesa0 fontconfig
          fonts-noto-core fonts-noto-cjk fonts-inter sox libpulse0 postgresql)

if command -v dpkg >/dev/null 2>&1 && command -v apt-get >/dev/null 2>&1; then
  missing=()
  for p in "${packages[@]}"; do
    dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
  done
  if [ ${#missing[@]} -gt 0 ]; then
    sudo=""
    if [ "$(id -u)" -ne 0 ]; then
      command -v sudo >/dev/null 2>&1 || fail "need root or sudo to install: ${missing[*]}"
      sudo="sudo"
    fi
    say "installing ${missing[*]}"
    $sudo apt-get update -qq >"$logs/apt.log" 2>&1 || fail "apt-get update (see $logs/apt.log)"
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >>"$logs/apt.log" 2>&1 \
      || fail "apt-get install ${missing[*]} (see $logs/apt.log)"
  fi
else
  say "not a Debian-like system: install xvfb, Mesa GL, Noto, Noto CJK and Inter fonts yourself"
fi

# ---- the game server's PostgreSQL store ----
# Its tests start a throw-away cluster of their own (initdb on a free loopback port, as the
# postgres user); the cluster the package may have started is not used. Without PostgreSQL
# those tests skip and say so.
if ! ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1; then
  say "PostgreSQL is not installed: the PostgreSQL store tests will skip"
fi
# ---- end of the PostgreSQL block ----

# The display face is not packaged by Debian: take its .ttf files from the npm package.
fonts=.fonts/unbounded
if ! ls "$fonts"/*.ttf >/dev/null 2>&1; then
  command -v npm >/dev/null 2>&1 || fail "npm is needed to fetch the Unbounded font"
  tmp=$(mktemp -d)
  say "fetching the Unbounded font"
  (cd "$tmp" && npm pack --silent @expo-google-fonts/unbounded@0.4.1 >/dev/null 2>&1) || fail "npm pack @expo-google-fonts/unbounded@0.4.1"
  mkdir -p "$fonts"
  tar -xzf "$tmp"/*.tgz -C "$tmp" || fail "unpacking the Unbounded font"
  find "$tmp/package" -name '*.ttf' -exec cp {} "$fonts"/ \;
  rm -rf "$tmp"
  ls "$fonts"/*.ttf >/dev/null 2>&1 || fail "no .ttf files in the Unbounded package"
fi

command -v dotnet >/dev/null 2>&1 || fail "the .NET 10 SDK (dotnet) is not on PATH"
dotnet restore Tarnhollow.sln --verbosity quiet >"$logs/restore.log" 2>&1 || { cat "$logs/restore.log" >&2; fail "dotnet restore (log: $logs/restore.log)"; }
dotnet build Tarnhollow.sln --no-restore --verbosity quiet -nologo -clp:NoSummary >"$logs/build.log" 2>&1 || { cat "$logs/build.log" >&2; fail "dotnet build (log: $logs/build.log)"; }
# the build must stay free of warnings: show any that crept in
warnings=$(grep -E ': warning [A-Z]+[0-9]+' "$logs/build.log" | sed -E 's/ \[[^]]*\]$//' | sort -u || true)
if [ -n "$warnings" ]; then
  say "build warnings:"
  printf '%s\n' "$warnings" >&2
fi
rm -rf "$logs"
say "ready"
