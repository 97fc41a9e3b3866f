-- The deal shuffle of the game scripts, timed in LuaJIT: math.randomseed(seed), then 52 draws of
-- math.random(#left) taking the drawn text out of the suit-major list.
-- Usage: luajit seeds_shuffle.lua [deals] [rounds]
local deals = tonumber(arg[1]) or 200000
local rounds = tonumber(arg[2]) or 5
local ranks = { "1", "2", "3", "4", "5", "6", "7", "8", "9", "0", "J", "Q", "K" }
local deck = {}
for s = 0, 3 do
  for r = 1, 13 do deck[#deck + 1] = s .. ranks[r] end
end

local function deal(seed)
  local list = {}
  for i = 1, 52 do list[i] = deck[i] end
  math.randomseed(seed)
  local out = {}
  for n = 52, 1, -1 do
    local i = math.random(n)
    out[#out + 1] = list[i]
    table.remove(list, i)
  end
  return out
end

local check = 0
for s = 1, 20000 do check = check + #deal(s)[1] end
local best = 0
for r = 0, rounds - 1 do
  local t0 = os.clock()
  for s = 1 + r * deals, (r + 1) * deals do check = check + #deal(s)[52] end
  local rate = deals / (os.clock() - t0)
  if rate > best then best = rate end
end
print(string.format("LuaJIT shuffle deals/s: %.0f", best))
print(string.format("(best of %d rounds of %d; checksum %d)", rounds, deals, check))
