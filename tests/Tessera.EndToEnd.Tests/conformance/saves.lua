-- Typed save data through ES3ToLua and the store's own calls.
local check = require "check"
local Store, Settings = Saves.SaveStore, Saves.SaveSettings

check.case("each kind round-trips in the three forms", function()
  local s = Settings.New()
  local values = {
    { "Int", 5 }, { "Bool", true }, { "Float", 0.5 }, { "Double", 1.0 / 3 }, { "Long", 9007199254740993 },
    { "String", "文字 text" },
  }
  for _, v in ipairs(values) do
    local kind, value = v[1], v[2]
    ES3ToLua["Save" .. kind]("k" .. kind, value)
    ES3ToLua["Save" .. kind]("k" .. kind, value, "b.sav")
    ES3ToLua["Save" .. kind]("k" .. kind, value, "c.sav", s)
    check.eq(ES3ToLua["Load" .. kind]("k" .. kind), value, kind)
    check.eq(ES3ToLua["Load" .. kind]("k" .. kind, "b.sav"), value, kind .. " in a file")
    check.eq(ES3ToLua["Load" .. kind]("k" .. kind, "c.sav", s), value, kind .. " with settings")
  end
  ES3ToLua.SaveArrayDouble("ad", { 1.5, 2, -3 }, "b.sav")
  local ad = ES3ToLua.LoadArrayDouble("ad", "b.sav")
  check.eq(#ad, 3, "double array length")
  check.eq(ad[3], -3.0, "double array item")
end)

check.case("a file of its own; the key-not-found error", function()
  ES3ToLua.SaveInt("k", 5)
  ES3ToLua.SaveInt("k", 7, "a.sav")
  check.eq(ES3ToLua.LoadInt("k"), 5, "default file untouched")
  check.eq(ES3ToLua.LoadInt("k", "a.sav"), 7, "file a")
  ES3ToLua.SaveString("only", "here", "a.sav")
  check.eq(ES3ToLua.LoadString("only", "a.sav"), "here")
  check.raises(function() ES3ToLua.LoadString("only") end, "Key \"only\" was not found", "SaveFile.json")
  check.raises(function() ES3ToLua.LoadInt("x", "none.sav") end, "Key \"x\" was not found", "none.sav")
end)

check.case("LoadArray of a string array; untyped load", function()
  ES3ToLua.SaveArrayString("names", { "a", "b", "c" }, "a.sav")
  local names = ES3ToLua.LoadArray("names", "a.sav")
  check.eq(table.concat(names, ","), "a,b,c")
  check.eq(Store.Load("names", Settings.New("a.sav"))[2], "b", "untyped")
  check.raises(function() ES3ToLua.LoadArray("k", "a.sav") end, "not an array")
end)

check.case("the store's own calls", function()
  local a = Settings.New("a.sav")
  check.truthy(Store.FileExists(a), "file exists")
  check.truthy(Store.KeyExists("k", a), "key exists")
  Store.DeleteKey("k", a)
  check.truthy(not Store.KeyExists("k", a), "key deleted")
  check.raises(function() ES3ToLua.LoadInt("k", "a.sav") end, "not found")
  Store.DeleteFile(a)
  check.truthy(not Store.FileExists(a), "file deleted")
  check.eq(Settings.DefaultPath, "SaveFile.json")
end)

check.case("save paths stay in the save folder", function()
  check.raises(function() ES3ToLua.SaveInt("k", 1, "../escape.sav") end, "inside the save folder")
  check.raises(function() ES3ToLua.SaveInt("k", 1, "/tmp/escape.sav") end, "inside the save folder")
end)

check.case("a damaged file is refused and left as it was", function()
  local path = KorvaEngine.Application.PersistentDataPath .. "/saves/bad.sav"
  local f = assert(io.open(path, "wb")) f:write("{not json") f:close()
  check.raises(function() ES3ToLua.LoadInt("k", "bad.sav") end, "bad.sav", "is damaged")
  check.raises(function() ES3ToLua.SaveInt("k", 1, "bad.sav") end, "is damaged")
  f = assert(io.open(path, "rb"))
  check.eq(f:read("a"), "{not json", "unchanged")
  f:close()
end)

check.case("values written by an earlier run are read back", function()
  local runs = Store.KeyExists("runs") and ES3ToLua.LoadInt("runs") or 0
  ES3ToLua.SaveInt("runs", runs + 1)
  io.write("RUNS ", runs + 1, "\n")
end)

return check
