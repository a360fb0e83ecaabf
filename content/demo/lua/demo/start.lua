-- The start panel: an intro clip, title, coins, play, the two sound switches, the music volume, a bonus
-- for watching an ad, and the banner along the bottom.
local V2, V3, Color = KorvaEngine.Vector2, KorvaEngine.Vector3, KorvaEngine.Color
local Controls = KorvaEngine.UI.DefaultControls
local ui = require("demo.ui")
local audio = require("demo.audio")
local ads = require("demo.ads")
local progress = require("demo.progress")
local intro = require("demo.intro")
local help = require("demo.help")

local start = {}
local TIPS = {
  "提示：一发进门，三颗星 · Tip: one shot in, three stars",
  "提示：奖励房间的宝石会回来 · Tip: the bonus gem comes back",
  "提示：按 F1 查看玩法 · Tip: F1 shows how to play",
}
local panel, coinsLabel, title

local function refreshCoins()
  coinsLabel.text = "金币 Coins: " .. progress.coins
end

function start.show()
  local behaviour
  panel, behaviour = ui.panel("Start", ui.ink)

  -- The logo is a plain PNG under ResAB/Textures, loaded by its asset name.
  local logo = Controls.CreateUIObject("Logo", panel.Transform, V2.New(96, 96), V2.New(0, 250)).SceneObject
    :AddComponent(typeof(KorvaEngine.UI.RawImage))
  LuaHelper.GetResManager():LoadAsset("Textures/logo.png", typeof(KorvaEngine.Object), function(texture)
    if texture then logo.Texture = texture end
  end)

  -- The game in twenty frames, top left, played once each time the panel opens.
  intro.show(panel.Transform, { 240, 135 }, { -470, 250 })

  title = ui.text(panel, "Title", "反弹光线 · Bounce", { 900, 90 }, { 0, 150 }, 60, ui.gold)
  -- A slow bob keeps the title alive without drawing the eye from the buttons.
  Tweening.Tween.Sequence()
    :Append(Tweening.Tween.MoveLocalY(title.Transform, 160, 1.2):SetEase(Tweening.Ease.InOutSine))
    :Append(Tweening.Tween.MoveLocalY(title.Transform, 150, 1.2):SetEase(Tweening.Ease.InOutSine))

  -- A different tip on each visit, picked by the engine's random numbers.
  local tip = TIPS[KorvaEngine.Random.Range(1, #TIPS + 1)]
  ui.text(panel, "Tip", tip, { 560, 26 }, { 0, -170 }, 16, ui.pale)

  coinsLabel = ui.text(panel, "Coins", "", { 400, 40 }, { 0, 80 }, 28, ui.gold)
  refreshCoins()
  ui.text(panel, "Progress", string.format("已通关 %d / %d", progress.clearedCount(), #require("demo.levels")),
    { 400, 36 }, { 0, 40 }, 24, ui.pale)

  ui.button(behaviour, panel, "Play", "开始 Play", { 260, 64 }, { 0, -30 }, function()
    require("demo.screens").show("select")
  end)

  ui.button(behaviour, panel, "WatchAd", "看广告 +20 金币", { 260, 56 }, { 0, -110 }, function()
    if not ads.showRewarded(function()
      progress.addCoins(20)
      refreshCoins()
      audio.effect("win")
    end) then
      coinsLabel.text = "广告加载中… Ad loading"
    end
  end)

  -- The player's name and difficulty are set on their own screen.
  local greeting = progress.playerName ~= "" and ("你好 Hi, " .. progress.playerName) or "你好 Hi!"
  ui.text(panel, "Greeting", greeting, { 300, 40 }, { 400, 30 }, 24, ui.pale)
  ui.button(behaviour, panel, "Profile", "玩家 Profile", { 220, 56 }, { 400, -30 }, function()
    require("demo.screens").show("profile")
  end)
  ui.button(behaviour, panel, "HelpButton", "帮助 Help", { 220, 56 }, { 400, -110 }, help.open)

  -- The switches write the preference keys the sound manager reads.
  local function paleLabel(toggle)
    toggle.Transform:Find("Label"):GetComponent(typeof(KorvaEngine.UI.Text)).Color = ui.pale
  end
  local music = Controls.CreateToggle("MusicToggle", panel.Transform, "音乐 Music", V2.New(200, 40), V2.New(-400, -30))
  music.IsOn = audio.musicOn()
  paleLabel(music)
  behaviour:AddToggleEvent(music.SceneObject, function(_, on) audio.setMusic(on) end)
  local effects = Controls.CreateToggle("EffectsToggle", panel.Transform, "音效 Effects", V2.New(200, 40), V2.New(-400, -90))
  effects.IsOn = audio.effectsOn()
  paleLabel(effects)
  behaviour:AddToggleEvent(effects.SceneObject, function(_, on) audio.setEffects(on) end)
  local volume = Controls.CreateSlider("Volume", panel.Transform, V2.New(200, 24), V2.New(-400, -150))
  volume.Value = progress.musicVolume
  behaviour:AddSliderEvent(volume.SceneObject, function(_, v) audio.setVolume(v) end)
  ui.text(panel, "VolumeLabel", "音量 Volume", { 200, 30 }, { -400, -180 }, 20, ui.pale)

  -- News that arrived with a content update: only a build has it, so ask before loading.
  local res = LuaHelper.GetResManager()
  if res:IsAssetExist("news/whatsnew.txt") then
    local news = ui.text(panel, "News", "", { 500, 60 }, { 380, -250 }, 18, ui.pale)
    res:LoadAsset("news/whatsnew.txt", typeof(KorvaEngine.Object), function(asset)
      if asset then news.text = asset.Text end
    end)
  end

  ads.showBanner()
end

function start.update()
  local Input, Key = KorvaEngine.Input, KorvaEngine.KeyCode
  if help.isOpen() then
    -- The help panel lies over the start panel and takes the keys while it is up.
    if Input.GetKeyDown(Key.Escape) or Input.GetKeyDown(Key.Enter) then help.close() end
    return
  end
  if Input.GetKeyDown(Key.F1) then help.open() return end
  -- Enter starts as the Play button does, for players on a keyboard.
  if Input.GetKeyDown(Key.Enter) then
    require("demo.screens").show("select")
  end
end

function start.hide()
  help.close()
  ads.hideBanner()
  Tweening.Tween.Kill(title.Transform)
  KorvaEngine.Object.Destroy(panel)
end

return start
