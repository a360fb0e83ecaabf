-- Loads by kind of the assets in ResAB (written by the test): every kind answers or is refused at once.
local check = require "check"
local KE = KorvaEngine
local res = LuaHelper.GetResManager()

local cases = {
  { "Art/tile.png", KE.Texture, function(a) return a.Width == 4 and a.Height == 2 end },
  { "Art/tile.png", KE.Sprite, function(a) return a.TextureRect.width == 4 end },
  { "Sound/hit.wav", KE.AudioClip, function(a) return a.Frequency == 8000 end },
  { "Text/note.txt", KE.TextAsset, function(a) return a.Text == "hello" end },
  { "Views/Item.prefab", KE.SceneObject, function(a) return a.Name == "ItemTemplate" end },
  { "Views/Item.prefab", KE.Object, function(a) return a.Name == "ItemTemplate" end },
}

check.case("LoadAsset of every kind calls back at once", function()
  for _, c in ipairs(cases) do
    local got
    res:LoadAsset(c[1], typeof(c[2]), function(a) got = a end)
    check.truthy(got and c[3](got), "LoadAsset " .. c[1] .. " as " .. tostring(typeof(c[2])))
  end
  local none = "unset"
  res:LoadAsset("Art/missing.png", typeof(KE.Texture), function(a) none = a end)
  check.eq(none, nil, "a missing asset calls back with nil")
end)

local async = {}
check.case("LoadAssetAsync of every kind", function()
  for i, c in ipairs(cases) do
    res:LoadAssetAsync(c[1], typeof(c[2]), function(a) async[i] = a end)
  end
end)

check.when(function() return #async == #cases end, "LoadAssetAsync of every kind calls back later", function()
  for i, c in ipairs(cases) do
    check.truthy(c[3](async[i]), "LoadAssetAsync " .. c[1])
  end
end)

check.case("a kind no load serves is refused at once, naming those that work", function()
  for _, load in ipairs({ "LoadAsset", "LoadAssetAsync" }) do
    check.raises(function() res[load](res, "Art/tile.png", typeof(KE.Transform), print) end,
      load .. " cannot load the kind Transform; it loads Object, Sprite, TextAsset, Texture, SceneObject, AudioClip")
  end
  check.raises(function() res:ReadSingleFile("Art/tile.png", typeof(KE.SceneObject), print) end,
    "ReadSingleFile cannot load the kind SceneObject; it loads Object, Sprite, TextAsset, Texture, AudioClip")
end)
