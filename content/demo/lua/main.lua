-- The demo game's entry script. The shell runs it once the content is in place, then calls
-- LuaEntry.OnLuaGlobalCall with 1 every frame, 3 every fixed step, 5 after each frame and 4 at quit.
local V2 = KorvaEngine.Vector2
local Color = KorvaEngine.Color
local UI = KorvaEngine.UI
local Controls = UI.DefaultControls

local canvas = Controls.CreateCanvas("DemoCanvas", V2.New(1280, 720))
Controls.EnsureEventSystem()
local root = canvas.Transform

local backdrop = Controls.CreateImage("Backdrop", root, V2.New(1280, 720), V2.New(0, 0), Color.New(0.10, 0.12, 0.18, 1))

local title = Controls.CreateText("Title", root, "Tessera 演示 · Demo", V2.New(900, 90), V2.New(0, 220), 56)
title.Alignment = UI.TextAnchor.MiddleCenter
title.Color = Color.New(0.95, 0.85, 0.45, 1)

local info = Controls.CreateText("Info", root, "内容版本 " .. tostring(AppConfig.Version), V2.New(900, 40), V2.New(0, 150), 24)
info.Alignment = UI.TextAnchor.MiddleCenter
info.Color = Color.New(0.80, 0.84, 0.92, 1)

local clock = Controls.CreateText("Clock", root, "", V2.New(900, 40), V2.New(0, 90), 24)
clock.Alignment = UI.TextAnchor.MiddleCenter
clock.Color = Color.New(0.80, 0.84, 0.92, 1)

local counter = Controls.CreateText("Counter", root, "点击次数: 0", V2.New(600, 50), V2.New(0, -20), 32)
counter.Alignment = UI.TextAnchor.MiddleCenter
counter.Color = Color.white

local bar = Controls.CreateImage("Bar", root, V2.New(600, 16), V2.New(0, -80), Color.New(0.30, 0.75, 0.55, 1))

local clicks = 0
local button = Controls.CreateButton("Press", root, "按我 Press me", V2.New(260, 64), V2.New(0, -160))
button.OnClick:AddListener(function()
  clicks = clicks + 1
  counter.text = "点击次数: " .. clicks
end)

local frames = 0
LuaEntry = {}

function LuaEntry.OnLuaGlobalCall(code)
  if code == 1 then
    frames = frames + 1
    local t = KorvaEngine.Time.TimeSinceStart
    clock.text = string.format("运行 %.1f 秒 · frame %d", t, frames)
    bar.Transform.LocalScale = KorvaEngine.Vector3.New(0.5 + 0.5 * math.abs(math.sin(t)), 1, 1)
  elseif code == 4 then
    print(string.format("demo: quit after %d frames, %d clicks", frames, clicks))
  end
end

print("demo: main.lua running, content version " .. tostring(AppConfig.Version))

-- Ads, served on the desktop by the ad network's stand-in (its fill, delay and video length are build settings):
-- a banner along the bottom, and a rewarded video behind a button that pays three coins once verified.
local ads = Pallas.AdClientBase_Pallas_AdClientPangle.Instance
local coins = 0
local wallet = Controls.CreateText("Coins", root, "金币: 0", V2.New(260, 40), V2.New(360, -110), 24)
wallet.Alignment = UI.TextAnchor.MiddleCenter
wallet.Color = Color.New(0.95, 0.85, 0.45, 1)
local watch = Controls.CreateButton("WatchAd", root, "看广告 Watch an ad", V2.New(260, 64), V2.New(360, -160))
watch.OnClick:AddListener(function()
  if ads:IsRewardVideoAdLoaded("demo-reward") then
    ads:ShowRewardVideoAd("demo-reward", "coins")
  else
    ads:LoadRewardVideoAd("demo-reward", "coins")
  end
end)
ads.LuaOnRewardAdVideoVerify = function(logicId, codeId)
  coins = coins + 3
  wallet.text = "金币: " .. coins
end
ads.LuaOnRewardAdVideoClose = function(logicId, codeId) ads:ReloadRewardVideoAd(codeId, logicId) end
ads.LuaOnBannerAdLoaded = function(codeId, logicId) ads:ShowBannerAd(codeId, logicId) end
ads:Init("demo-app", "Tessera Demo", function(ok, msg)
  ads:LoadRewardVideoAd("demo-reward", "coins")
  ads:LoadBannerAd("demo-banner", "home")
end)
