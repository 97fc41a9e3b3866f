#!/usr/bin/env bash
# Deals per second of RandomPile.Decode beside LuaJIT running the same shuffle in Lua, and
# NormalPile.Encode per second. Goal: RandomPile.Decode at least 2x LuaJIT's rate.
# Needs luajit on PATH (Debian: apt-get install luajit). Usage: bench/scripts/seeds_vs_luajit.sh [deals]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
deals="${1:-200000}"

lua_out="$(luajit "$here/seeds_shuffle.lua" "$deals" 5)"
cs_out="$(dotnet run -c Release --project "$repo/bench" -- seeds --deals "$deals" --rounds 5)"
echo "$lua_out"
echo "$cs_out"

lua_rate="$(sed -n 's/^LuaJIT shuffle deals\/s: //p' <<<"$lua_out")"
cs_rate="$(sed -n 's/^RandomPile.Decode deals\/s: //p' <<<"$cs_out")"
awk -v c="$cs_rate" -v l="$lua_rate" 'BEGIN {
  r = c / l
  printf "RandomPile.Decode / LuaJIT: %.2fx (goal >= 2x): %s\n", r, (r >= 2 ? "met" : "NOT met")
}'
