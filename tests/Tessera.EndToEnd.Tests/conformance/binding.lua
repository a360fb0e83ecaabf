-- How values cross between scripts and the shell: rectangles and sprite sheets, numbers and overloads,
-- optional arguments, containers read as tables.
local check = require "check"
local KE = KorvaEngine

local function sheet(w, h)
  local t = KE.Texture.New(w, h)
  for y = 0, h - 1 do
    for x = 0, w - 1 do t:SetPixel(x, y, KE.Color.New(x / w, y / h, 0, 1)) end
  end
  t:Apply()
  return t
end

check.case("Rect values", function()
  local r = KE.Rect.New(1, 2, 3, 4)
  check.eq(r.x + r.y + r.width + r.height, 10.0, "fields")
  check.eq(r.xMax, 4.0, "xMax")
  check.eq(r.yMax, 6.0, "yMax")
  check.eq(r.center, KE.Vector2.New(2.5, 4), "center")
  check.eq(r.size, KE.Vector2.New(3, 4), "size")
  r.width = 10
  check.eq(r, KE.Rect.New(1, 2, 10, 4), "set width")
  check.eq(r:Contains(KE.Vector2.New(10, 5)), true, "Contains")
  check.eq(r:Contains(KE.Vector2.New(12, 5)), false, "not Contains")
  check.eq(KE.Rect.MinMaxRect(1, 1, 4, 5), KE.Rect.New(1, 1, 3, 4), "MinMaxRect")
  check.eq(tostring(KE.Rect.zero), "(x:0.00, y:0.00, width:0.00, height:0.00)", "zero")
  check.raises(function() r.x = "a" end, "number expected")
end)

check.case("RawImage.UvRect reads and writes", function()
  local raw = KE.SceneObject.New("Raw", typeof(KE.RectTransform)):AddComponent(typeof(KE.UI.RawImage))
  check.eq(raw.UvRect, KE.Rect.New(0, 0, 1, 1), "default")
  raw.UvRect = KE.Rect.New(0.25, 0, 0.5, 1)
  check.eq(raw.UvRect.x, 0.25, "x after set")
  raw.UvRect = { x = 0, y = 0.5, width = 1, height = 0.5 }
  check.eq(raw.UvRect, KE.Rect.New(0, 0.5, 1, 0.5), "set from a table")
  check.raises(function() raw.UvRect = 3 end, "Rect expected")
end)

check.case("Sprite.Create takes part of a texture", function()
  local t = sheet(8, 4)
  local s = KE.Sprite.Create(t, KE.Rect.New(4, 0, 4, 4))
  check.eq(s.TextureRect, KE.Rect.New(4, 0, 4, 4), "TextureRect")
  check.eq(s.Pivot, KE.Vector2.New(0.5, 0.5), "default pivot")
  check.eq(s.Texture == t, true, "same texture")
  check.eq(KE.Sprite.Create(t, KE.Rect.New(0, 0, 2, 2), KE.Vector2.New(0, 1)).Pivot, KE.Vector2.New(0, 1), "pivot")
  check.eq(KE.Sprite.Create(t, KE.Rect.New(0, 0, 2, 2), nil).Pivot, KE.Vector2.New(0.5, 0.5), "nil pivot")
  check.raises(function() KE.Sprite.Create(t, KE.Rect.New(6, 0, 4, 4)) end, "(x 6, y 0, 4×4) does not lie inside the 8×4 texture")
  check.raises(function() KE.Sprite.Create(t, KE.Rect.New(0.5, 0, 2, 2)) end, "not in whole pixels")
  check.raises(function() KE.Sprite.Create(nil, KE.Rect.New(0, 0, 2, 2)) end, "texture")
end)

check.case("Sprite.Grid cuts a sheet row by row", function()
  local t = sheet(38, 18)
  local cells = KE.Sprite.Grid(t, 8, 8, 2)
  check.eq(#cells, 8, "4 × 2 cells")
  check.eq(cells[1].TextureRect, KE.Rect.New(0, 0, 8, 8), "first")
  check.eq(cells[2].TextureRect, KE.Rect.New(10, 0, 8, 8), "second")
  check.eq(cells[5].TextureRect, KE.Rect.New(0, 10, 8, 8), "second row")
  check.eq(#KE.Sprite.Grid(t, 8, 8), 8, "without spacing the last part-cells are left out")
  check.raises(function() KE.Sprite.Grid(t, 40, 8) end, "does not fit")
  check.raises(function() KE.Sprite.Grid(t, 0, 8) end, "does not fit")
  check.raises(function() KE.Sprite.Grid(t, 8, 8, -1) end, "cannot be negative")
end)

check.case("the sprite-sheet example of the scripting guide runs", function()
  local canvas = KE.UI.DefaultControls.CreateCanvas("Bricks", KE.Vector2.New(1280, 720))
  local sheet = KE.Texture.New(128, 32)
  local bricks = KE.Sprite.Grid(sheet, 32, 16)
  local ball = KE.Sprite.Create(sheet, KE.Rect.New(96, 16, 16, 16))
  for i = 1, 8 do
    local img = KE.UI.DefaultControls.CreateImage("Brick" .. i, canvas.Transform, KE.Vector2.New(64, 32),
      KE.Vector2.New(-240 + (i - 1) * 68, 200))
    img.Sprite = bricks[i]
  end
  check.eq(#bricks, 8, "bricks")
  check.eq(ball.TextureRect.width, 16.0, "ball")
end)

check.case("numbers take the overload of their Lua subtype", function()
  local R = KE.Random
  for _ = 1, 20 do
    local f = R.Range(0.0, 1.0)
    check.eq(math.type(f), "float", "Range(0.0, 1.0)")
    check.truthy(f >= 0 and f <= 1, "Range(0.0, 1.0) in range")
    check.eq(math.type(R.Range(-1.0, 1.0)), "float", "Range(-1.0, 1.0)")
    local i = R.Range(0, 10)
    check.eq(math.type(i), "integer", "Range(0, 10)")
    check.truthy(i >= 0 and i < 10, "Range(0, 10) in range")
  end
  check.eq(math.type(Tessera.Util.Random(0.0, 1.0)), "float", "Util.Random floats")
  check.eq(math.type(Tessera.Util.Random(1, 2)), "integer", "Util.Random integers")
  check.eq(R.Range(5, 5), 5, "an empty integer range")
  check.eq(R.Range(2.0, 2.0), 2.0, "an empty float range")
  check.eq(math.type(R.Range(1, 2.5)), "float", "a float anywhere takes the float overload")
  check.eq(R.Range(math.maxinteger, math.maxinteger), math.maxinteger + 0.0, "beyond int goes to float")
  -- A member with one integer shape still takes a whole float.
  local t = KE.Texture.New(4.0, 2.0)
  check.eq(t.Width, 4, "Texture.New(4.0, 2.0)")
  check.raises(function() KE.Texture.New(4.5, 2) end, "no integer representation")
  check.eq(math.type(R.Range(-0.0, -0.0)), "float", "-0.0 is a float")
  check.eq(math.type(R.Range(2^53, 2^53)), "float", "2^53 is a float")
end)

-- Random.Range(v, v) gives v back from the overload it took: an integer from Range(int, int), a float from
-- Range(float, float), so math.type shows which one a number chose.
check.case("a table of numbers and the overload each takes", function()
  local cases = {
    { 1, "integer" }, { 1.0, "float" }, { 1.5, "float" }, { 2^53, "float" }, { -0.0, "float" },
    { math.maxinteger, "float", 2^63 }, { -2147483648, "integer" }, { 1 << 40, "float" },
  }
  for _, c in ipairs(cases) do
    local got = KE.Random.Range(c[1], c[1])
    check.eq(math.type(got), c[2], "Range(" .. tostring(c[1]) .. ", same)")
    -- Past int's range only the float overload is left, and a float holds 2^63 - 1 as 2^63.
    check.eq(got == (c[3] or c[1]), true, "value of " .. tostring(c[1]))
  end
end)

check.case("optional trailing arguments may be left out or nil", function()
  local res = LuaHelper.GetResManager()
  check.eq(res:LoadPrefab("Views/Nope.prefab"), nil, "LoadPrefab without a function")
  res:LoadPrefab("Views/Nope.prefab", nil)
  res:LoadAsset("Views/Nope.prefab", typeof(KE.Object))
  res:LoadAsset("Views/Nope.prefab", typeof(KE.Object), nil)
  res:LoadAssetAsync("Views/Nope.prefab", typeof(KE.Object))
  res:LoadAssetAsync("Views/Nope.prefab", typeof(KE.Object), nil)
  res:ReadSingleFile("lua/check.lua", typeof(KE.TextAsset))
  res:ReadSingleFile("lua/check.lua", typeof(KE.TextAsset), nil)
  res:LoadFileBytesAsync("lua/check.lua")
  res:LoadFileBytesAsync("lua/check.lua", nil)
  res:UnloadSceneAsync("NoSuchScene")
  res:UnloadSceneAsync("NoSuchScene", nil)
  check.eq(LuaHelper.GetPanelManager():CreatePanel("NoSuchPanel"), nil, "CreatePanel without a function")
  check.eq(LuaHelper.GetPanelManager():CreatePanel("NoSuchPanel", nil), nil, "CreatePanel with nil")
  Tessera.Util.LoadSceneAsync("NoSuchScene", KE.SceneManagement.LoadSceneMode.Additive)
  Tessera.Util.LoadSceneAsync("NoSuchScene", KE.SceneManagement.LoadSceneMode.Additive, nil)
  local cube = KE.SceneObject.New("Gone")
  KE.Object.Destroy(cube, nil)
  check.eq(KE.Physics.RaycastFirst(KE.Vector3.New(0, 100, 0), KE.Vector3.New(0, 1, 0), 10, nil), nil, "RaycastFirst(o, d, 10, nil)")
  check.eq(KE.Physics.RaycastFirst(KE.Vector3.New(0, 100, 0), KE.Vector3.New(0, 1, 0), nil, nil), nil, "RaycastFirst(o, d, nil, nil)")
  check.raises(function() res:LoadPrefab() end, "no overload takes (ResourceManager)", "(self, string)")
end)

check.case("containers cross as tables, copies both ways", function()
  local cfg = AppConfig.ParseContent("Pid : 7\nName : demo\nName : later\n")
  check.eq(type(cfg), "table", "ParseContent")
  check.eq(cfg.Pid, "7", "Pid")
  check.eq(cfg.Name, "later", "a later line wins")
  local n = 0
  for _ in pairs(cfg) do n = n + 1 end
  check.eq(n, 2, "pairs")
  cfg.Extra = "x y"
  local path = KE.Application.PersistentDataPath .. "/binding_config.txt"
  AppConfig.Instance:SaveConfig(path, cfg)
  local back = AppConfig.ParseConfigFile(path, true)
  check.eq(back.Extra, "x y", "saved from a table and read back")
  check.eq(back.Pid, "7", "saved Pid")
  check.raises(function() AppConfig.Instance:SaveConfig(path, { Pid = {} }) end, "table of string to string expected")
  local tagged = KE.SceneObject.New("Tagged")
  tagged.Tag = "BindingTag"
  local all = KE.SceneObject.FindAllWithTag("BindingTag")
  check.eq(type(all), "table", "FindAllWithTag")
  check.eq(all[1] == tagged, true, "list item")
end)

check.case("AppConfig.Instance and AppConst.New read the statics", function()
  check.eq(AppConfig.Instance.Version, AppConfig.Version, "Instance.Version")
  check.eq(AppConfig.Instance.Pid, AppConfig.Pid, "Instance.Pid")
  check.eq(AppConfig.Instance.BaseVersion, AppConfig.BaseVersion, "Instance.BaseVersion")
  check.truthy(AppConfig.Instance.Pid ~= nil, "Instance.Pid is not nil")
  local c = Tessera.AppConst.New()
  check.eq(c.AppName, Tessera.AppConst.AppName, "AppConst instance")
  check.eq(c.GameFrameRate, Tessera.AppConst.GameFrameRate, "AppConst constant through an instance")
  check.eq(c.NoSuchMember, nil, "unknown names stay nil")
end)

check.case("the save store keeps infinities and NaN", function()
  ES3ToLua.SaveDouble("binding_inf", math.huge)
  ES3ToLua.SaveDouble("binding_ninf", -math.huge, "binding_saves.json")
  ES3ToLua.SaveFloat("binding_fnan", 0 / 0)
  ES3ToLua.SaveArrayDouble("binding_arr", { 1.5, math.huge, -math.huge, 0 / 0 })
  check.eq(ES3ToLua.LoadDouble("binding_inf"), math.huge, "Infinity")
  check.eq(ES3ToLua.LoadDouble("binding_ninf", "binding_saves.json"), -math.huge, "-Infinity")
  local nan = ES3ToLua.LoadFloat("binding_fnan")
  check.truthy(nan ~= nan, "NaN")
  local arr = ES3ToLua.LoadArrayDouble("binding_arr")
  check.eq(arr[1], 1.5, "finite item")
  check.eq(arr[2], math.huge, "Infinity item")
  check.eq(arr[3], -math.huge, "-Infinity item")
  check.truthy(arr[4] ~= arr[4], "NaN item")
  local f = assert(io.open(KE.Application.PersistentDataPath .. "/saves/SaveFile.json"))
  local text = f:read("a")
  f:close()
  check.truthy(text:find('"binding_inf":{"type":"double","value":"Infinity"}', 1, true), "written as a string: " .. text)
  check.truthy(text:find('"NaN"', 1, true), "NaN written as a string")
end)

check.case("a class has its exported base classes' members", function()
  local canvas = KE.UI.DefaultControls.CreateCanvas("Bases", KE.Vector2.New(100, 100))
  local b = KE.UI.DefaultControls.CreateButton("B", canvas.Transform, "x", KE.Vector2.New(10, 10), KE.Vector2.New(0, 0))
  check.eq(b.Interactable, true, "Button has Selectable.Interactable")
  b.Interactable = false
  check.eq(b:IsInteractable(), false, "and its functions")
  check.eq(b.Transform.Forward, KE.Vector3.New(0, 0, 1), "RectTransform has Transform.Forward")
  local img = b.SceneObject:GetComponent(KE.UI.Image)
  check.eq(img.Transform.AnchoredPosition, KE.Vector2.New(0, 0), "an image's transform is a RectTransform")
  check.raises(function() b.NoSuch = 1 end, "KorvaEngine.UI.Button has no member 'NoSuch'")
end)
