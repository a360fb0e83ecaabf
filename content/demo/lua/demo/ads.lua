-- Ads through the ad network client: a banner along the bottom of the start panel, and a rewarded video
-- whose reward is paid only once the network verifies the view.
local ads = { ready = false }
local REWARD_CODE, BANNER_CODE = "demo-reward", "demo-banner"
local pendingReward

local function client() return Pallas.AdClientBase_Pallas_AdClientPangle.Instance end

function ads.start()
  local c = client()
  c.LuaOnRewardAdVideoLoaded = function() ads.ready = true end
  c.LuaOnRewardAdVideoVerify = function(logicId)
    local pay = pendingReward
    pendingReward = nil
    if pay then pay() end
  end
  c.LuaOnRewardAdVideoClose = function(logicId, codeId)
    ads.ready = false
    c:ReloadRewardVideoAd(codeId, logicId)
  end
  c.LuaOnBannerAdLoaded = function(codeId, logicId)
    if ads.wantBanner then c:ShowBannerAd(codeId, logicId) end
  end
  c:Init("demo-app", "Tessera Demo", function(ok, msg)
    ads.initialised = true
    c:LoadRewardVideoAd(REWARD_CODE, "bonus")
    if ads.wantBanner then ads.showBanner() end
  end)
end

-- Each visit of the start panel asks for a fresh banner; it shows when it arrives, if the panel is still up.
function ads.showBanner()
  ads.wantBanner = true
  if ads.initialised then
    client():LoadBannerAd(BANNER_CODE, "home", 640, 100)
  end
end

function ads.hideBanner()
  ads.wantBanner = false
  client():CloseBannerAd(BANNER_CODE)
end

-- Shows the video when one is loaded and calls onReward after it was verified; false when none is ready yet.
function ads.showRewarded(onReward)
  local c = client()
  if not c:IsRewardVideoAdLoaded(REWARD_CODE) then
    c:LoadRewardVideoAd(REWARD_CODE, "bonus")
    return false
  end
  pendingReward = onReward
  c:ShowRewardVideoAd(REWARD_CODE, "bonus")
  return true
end

return ads
