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
