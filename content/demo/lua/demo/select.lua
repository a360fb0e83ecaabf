-- The level select: one level per page of a scroll page. Flick or drag it, use the arrow buttons or the
-- left and right keys; a cleared level shows its stars, a locked one cannot be opened. The bonus room
-- (button or B) is always open.
local V2, Color = KorvaEngine.Vector2, KorvaEngine.Color
local Controls = KorvaEngine.UI.DefaultControls
local ui = require("demo.ui")
local levels = require("demo.levels")
local progress = require("demo.progress")

local select = {}
local PAGE_W, PAGE_H = 800, 420
local POINTER_ENTER, POINTER_EXIT = 0, 1
local panel, pager, pageLabel

local function screens() return require("demo.screens") end

local function showPage(n)
  pageLabel.text = string.format("%d / %d", n, #levels)
end

-- The star picture is asked for as a sprite, which the UI's Image draws (a PNG gives a sprite over the whole
-- picture); the start panel's logo shows the other way, a texture on a RawImage.
local function addStars(parent, count, y)
  for i = 1, 3 do
    local star = Controls.CreateImage("Star" .. i, parent, V2.New(48, 48), V2.New((i - 2) * 60, y))
    LuaHelper.GetResManager():LoadAsset("Textures/star.png", typeof(KorvaEngine.Sprite), function(sprite)
      if sprite and not IsNull(star) then star.Sprite = sprite end
    end)
    -- Stars not yet earned stay as dark outlines of the same picture.
    star.Color = i <= count and Color.white or Color.New(0.25, 0.28, 0.36, 1)
  end
end

function select.show()
  local behaviour
  panel, behaviour = ui.panel("Select", Color.New(0.12, 0.15, 0.22, 1))
  ui.text(panel, "SelectTitle", "选择关卡 · Levels", { 800, 70 }, { 0, 290 }, 44, ui.gold)

  -- A scroll view whose content holds the pages side by side; the scroll page turns it into a pager.
  local scroll = Controls.CreateScrollView("LevelPages", panel.Transform, V2.New(PAGE_W, PAGE_H),
    V2.New(PAGE_W * #levels, PAGE_H), V2.New(0, 0))
  scroll.SceneObject.Transform:Find("Scrollbar Vertical").SceneObject:SetActive(false)
  local content = scroll.SceneObject.Transform:Find("Viewport/Content")
  for n, level in ipairs(levels) do
    -- Page centres, measured from the content's centre.
    local page = Controls.CreateUIObject("Page" .. n, content, V2.New(PAGE_W, PAGE_H),
      V2.New((n - (#levels + 1) / 2) * PAGE_W, 0))
    ui.text(page, "Name", level.name, { 700, 60 }, { 0, 120 }, 34, Color.white)
    if progress.isUnlocked(n) then
      local button = ui.button(behaviour, page, "Level" .. n, "进入 Play " .. n, { 300, 90 }, { 0, 0 }, function()
        screens().show("level", { number = n })
      end)
      -- A level button grows a little under the pointer (trigger types: 0 pointer enter, 1 pointer exit).
      local grow = function(type)
        local scale = type == POINTER_ENTER and 1.08 or 1
        Tweening.Tween.Scale(button.Transform, KorvaEngine.Vector3.New(scale, scale, 1), 0.1)
      end
      behaviour:AddTriggerEvent(button.SceneObject, grow, POINTER_ENTER)
      behaviour:AddTriggerEvent(button.SceneObject, grow, POINTER_EXIT)
      addStars(page, progress.stars[n] or 0, -110)
    else
      ui.text(page, "Locked", "未解锁 Locked", { 400, 60 }, { 0, 0 }, 30, Color.New(0.5, 0.52, 0.6, 1))
    end
  end

  pager = scroll.SceneObject:AddComponent(typeof(Lumo.ScrollPage))
  pager.moveSpeed = 0.25
  pager:LuaOnPageChange(function(n)
    showPage(n)
    require("demo.audio").effect("click")
  end)
  pageLabel = ui.text(panel, "PageNumber", "", { 200, 40 }, { 0, -250 }, 26, ui.pale)
  showPage(1)

  ui.button(behaviour, panel, "Prev", "◀", { 80, 80 }, { -480, 0 }, function() pager:MoveToRight() end)
  ui.button(behaviour, panel, "Next", "▶", { 80, 80 }, { 480, 0 }, function() pager:MoveToLeft() end)
  ui.button(behaviour, panel, "Back", "返回 Back", { 180, 56 }, { -520, 300 }, function() screens().show("start") end)
  ui.button(behaviour, panel, "Bonus", "奖励房间 Bonus", { 200, 56 }, { 510, 300 }, function() screens().show("room") end)
end

function select.update()
  local Input, Key = KorvaEngine.Input, KorvaEngine.KeyCode
  if Input.GetKeyDown(Key.Right) then pager:MoveToLeft() end
  if Input.GetKeyDown(Key.Left) then pager:MoveToRight() end
  if Input.GetKeyDown(Key.Escape) then screens().show("start") return end
  if Input.GetKeyDown(Key.B) then screens().show("room") return end
  if Input.GetKeyDown(Key.Enter) then
    local n = pager:GetCurPageNum()
    if progress.isUnlocked(n) then screens().show("level", { number = n }) end
  end
end

function select.hide()
  KorvaEngine.Object.Destroy(panel)
end

return select
