-- Prints, for many seeds, the seed, the deal and three random() floats; the tests run it when luajit is installed.
-- Usage: luajit luajit_many.lua [count]
local count = tonumber(arg[1]) or 2000
local ranks = { "1", "2", "3", "4", "5", "6", "7", "8", "9", "0", "J", "Q", "K" }
for k = 1, count do
  local seed
  if k % 3 == 0 then seed = k * 7919.37 - 1e6 elseif k % 3 == 1 then seed = k * 104729 * 65537 else seed = k end
  local list = {}
  for s = 0, 3 do
    for r = 1, 13 do list[#list + 1] = s .. ranks[r] end
  end
  math.randomseed(seed)
  local out = {}
  for _ = 1, 52 do
    local i = math.random(#list)
    out[#out + 1] = list[i]
    table.remove(list, i)
  end
  print(string.format("%.17g\t%s\t%.17g\t%.17g\t%.17g", seed, table.concat(out), math.random(), math.random(), math.random()))
end
