-- Habits of 5.1-era game scripts that keep working.
local check = require "check"

check.case("5.1 aliases", function()
  local a, b, c = unpack({ 1, 2, 3 })
  check.eq(a + b + c, 6, "unpack")
  check.eq(loadstring("return 40 + 2")(), 42, "loadstring")
  local f, err = loadstring("return +")
  check.eq(f, nil, "loadstring of bad code")
  check.truthy(err, "loadstring error text")
  check.eq(table.getn({ 5, 6, 7 }), 3, "table.getn")
  check.eq(table.maxn({ [1] = 1, [7] = 1, x = 1 }), 7, "table.maxn")
  check.eq(math.pow(2, 10), 1024.0, "math.pow")
  check.eq(math.mod(7, 3), 1, "math.mod")
  check.eq(math.ldexp(0.5, 3), 4.0, "math.ldexp")
  local words = {}
  for w in string.gfind("a b c", "%a") do words[#words + 1] = w end
  check.eq(#words, 3, "string.gfind")
end)

check.case("bit is global and required alike", function()
  check.eq(bit, require("bit"), "one module")
  check.eq(bit.band(0xff, 0x0f), 0x0f, "band")
  check.eq(bit.lshift(1, 31), -2147483648, "signed 32-bit result")
  check.eq(bit.tohex(255), "000000ff", "tohex")
end)

return check
