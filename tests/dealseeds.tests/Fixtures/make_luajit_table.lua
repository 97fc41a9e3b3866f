-- Writes luajit_table.tsv: for each seed, what LuaJIT's math.random gives after math.randomseed(seed).
-- Run with: luajit make_luajit_table.lua > luajit_table.tsv
-- Columns: seed, five random(), five random(52), four random(1, 6), two random(-5, 5), the deal (104 chars).
local seeds = {
  0, 1, 2, 3, 7, 42, 52, 99, 1000, 65535, 123456789, 2147483647, 2147483648, 4294967295,
  4294967301, 9007199254740992, 1.8446744073709552e19, 1e300, -1, -2, -12345, -2147483648,
  0.5, 0.1, 3.141592653589793, -0.75, 1e-300, 5e-324, 2.5e-10, 638701234567890123,
  20261223, 20240101, 777, 31337, 1e15, 123.456, -1e100, 2^40 + 0.5, 2^52 + 1, 99999999999,
}
local ranks = { "1", "2", "3", "4", "5", "6", "7", "8", "9", "0", "J", "Q", "K" }

local function deal(seed)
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
  return table.concat(out)
end

for _, seed in ipairs(seeds) do
  local cols = { string.format("%.17g", seed) }
  math.randomseed(seed)
  for _ = 1, 5 do cols[#cols + 1] = string.format("%.17g", math.random()) end
  for _ = 1, 5 do cols[#cols + 1] = string.format("%d", math.random(52)) end
  for _ = 1, 4 do cols[#cols + 1] = string.format("%d", math.random(1, 6)) end
  for _ = 1, 2 do cols[#cols + 1] = string.format("%d", math.random(-5, 5)) end
  cols[#cols + 1] = deal(seed)
  print(table.concat(cols, "\t"))
end
