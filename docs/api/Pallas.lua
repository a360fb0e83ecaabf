---@meta
-- Generated from the script-visible API; do not edit. Regenerate with tessera-tools api-docs.

Pallas = {}

--- The account SDK as the scripts use it: four callbacks a real SDK calls, and its operations.
---@class Pallas.Base
---@field LuaInitCallback function? 
---@field LuaLoginSuccCallback function? 
---@field LuaLoginFailCallback function? 
---@field LuaLogoutCallback function? 
Pallas.Base = {}
function Pallas.Base:Init() end
function Pallas.Base:Login() end
function Pallas.Base:Logout() end
function Pallas.Base:SwitchAccount() end
function Pallas.Base:Exit() end
---@return string
function Pallas.Base:GetDeviceId() end

--- Stands in for an account SDK: every operation only logs, and no callback is ever called.
---@class Pallas.SDK : Pallas.Base
---@field Instance Pallas.SDK (read-only) Made on first use; the main thread is the only user.
---@field LuaInitCallback function? 
---@field LuaLoginSuccCallback function? 
---@field LuaLoginFailCallback function? 
---@field LuaLogoutCallback function? 
Pallas.SDK = {}
---@return Pallas.SDK
function Pallas.SDK.New() end
function Pallas.SDK:Init() end
function Pallas.SDK:Login() end
function Pallas.SDK:Logout() end
function Pallas.SDK:SwitchAccount() end
function Pallas.SDK:Exit() end
--- The engine's identifier of this device.
---@return string
function Pallas.SDK:GetDeviceId() end

--- Base of every ad network client: one instance per client class, made on first use, fifteen Lua callback slots that scripts set, and the eight ad operations.
---@class Pallas.AdClientBase_Pallas_AdClientPangle
---@field Instance Pallas.AdClientPangle? (read-only) The client's single instance; it lives to the end of the process.
---@field LuaOnRewardAdVideoLoaded function? 
---@field LuaOnRewardAdVideoLoadError function? 
---@field LuaOnRewardAdVideoShow function? 
---@field LuaOnRewardAdVideoClose function? 
---@field LuaOnRewardAdVideoComplete function? 
---@field LuaOnRewardAdVideoShowError function? 
---@field LuaOnRewardAdVideoVerify function? 
---@field LuaOnRewardAdVideoVerifyFail function? 
---@field LuaOnRewardAdVideoSkipped function? 
---@field LuaOnRewardAdVideoBarClick function? 
---@field LuaOnBannerAdLoaded function? 
---@field LuaOnBannerAdLoadError function? 
---@field LuaOnBannerAdShow function? 
---@field LuaOnBannerAdClose function? 
---@field LuaOnBannerAdRemoved function? 
Pallas.AdClientBase_Pallas_AdClientPangle = {}
--- Starts the network's SDK; luafunc is called when the initialisation ends.
---@param appId string
---@param appName string
---@param luafunc? function?
function Pallas.AdClientBase_Pallas_AdClientPangle:Init(appId, appName, luafunc) end
---@param adCode string
---@param logicId string
function Pallas.AdClientBase_Pallas_AdClientPangle:LoadRewardVideoAd(adCode, logicId) end
---@param adCode string
---@param logicId string
function Pallas.AdClientBase_Pallas_AdClientPangle:ShowRewardVideoAd(adCode, logicId) end
---@param adCode string
---@param logicId string
function Pallas.AdClientBase_Pallas_AdClientPangle:ReloadRewardVideoAd(adCode, logicId) end
---@param codeId string
---@param logicId string
---@param width integer
---@param height integer
function Pallas.AdClientBase_Pallas_AdClientPangle:LoadBannerAd(codeId, logicId, width, height) end
---@param codeId string
---@param logicId string
function Pallas.AdClientBase_Pallas_AdClientPangle:ShowBannerAd(codeId, logicId) end
---@param codeId string
function Pallas.AdClientBase_Pallas_AdClientPangle:CloseBannerAd(codeId) end
---@param codeId string
---@param logicId string
---@param width integer
---@param height integer
function Pallas.AdClientBase_Pallas_AdClientPangle:ReloadBannerAd(codeId, logicId, width, height) end

--- Base of every ad network client: one instance per client class, made on first use, fifteen Lua callback slots that scripts set, and the eight ad operations.
---@class Pallas.AdClientBase_Pallas_AdClientYLH
---@field Instance Pallas.AdClientYLH? (read-only) The client's single instance; it lives to the end of the process.
---@field LuaOnRewardAdVideoLoaded function? 
---@field LuaOnRewardAdVideoLoadError function? 
---@field LuaOnRewardAdVideoShow function? 
---@field LuaOnRewardAdVideoClose function? 
---@field LuaOnRewardAdVideoComplete function? 
---@field LuaOnRewardAdVideoShowError function? 
---@field LuaOnRewardAdVideoVerify function? 
---@field LuaOnRewardAdVideoVerifyFail function? 
---@field LuaOnRewardAdVideoSkipped function? 
---@field LuaOnRewardAdVideoBarClick function? 
---@field LuaOnBannerAdLoaded function? 
---@field LuaOnBannerAdLoadError function? 
---@field LuaOnBannerAdShow function? 
---@field LuaOnBannerAdClose function? 
---@field LuaOnBannerAdRemoved function? 
Pallas.AdClientBase_Pallas_AdClientYLH = {}
--- Starts the network's SDK; luafunc is called when the initialisation ends.
---@param appId string
---@param appName string
---@param luafunc? function?
function Pallas.AdClientBase_Pallas_AdClientYLH:Init(appId, appName, luafunc) end
---@param adCode string
---@param logicId string
function Pallas.AdClientBase_Pallas_AdClientYLH:LoadRewardVideoAd(adCode, logicId) end
---@param adCode string
---@param logicId string
function Pallas.AdClientBase_Pallas_AdClientYLH:ShowRewardVideoAd(adCode, logicId) end
---@param adCode string
---@param logicId string
function Pallas.AdClientBase_Pallas_AdClientYLH:ReloadRewardVideoAd(adCode, logicId) end
---@param codeId string
---@param logicId string
---@param width integer
---@param height integer
function Pallas.AdClientBase_Pallas_AdClientYLH:LoadBannerAd(codeId, logicId, width, height) end
---@param codeId string
---@param logicId string
function Pallas.AdClientBase_Pallas_AdClientYLH:ShowBannerAd(codeId, logicId) end
---@param codeId string
function Pallas.AdClientBase_Pallas_AdClientYLH:CloseBannerAd(codeId) end
---@param codeId string
---@param logicId string
---@param width integer
---@param height integer
function Pallas.AdClientBase_Pallas_AdClientYLH:ReloadBannerAd(codeId, logicId, width, height) end

--- The working ad client: rewarded videos and express banners through the network's SDK, with per-code-id loading and loaded state so that a second load of a unit is refused, and every event that matters passed to a Lua slot.
---@class Pallas.AdClientPangle : Pallas.AdClientBase_Pallas_AdClientPangle
---@field LuaOnRewardAdVideoLoaded function? 
---@field LuaOnRewardAdVideoLoadError function? 
---@field LuaOnRewardAdVideoShow function? 
---@field LuaOnRewardAdVideoClose function? 
---@field LuaOnRewardAdVideoComplete function? 
---@field LuaOnRewardAdVideoShowError function? 
---@field LuaOnRewardAdVideoVerify function? 
---@field LuaOnRewardAdVideoVerifyFail function? 
---@field LuaOnRewardAdVideoSkipped function? 
---@field LuaOnRewardAdVideoBarClick function? 
---@field LuaOnBannerAdLoaded function? 
---@field LuaOnBannerAdLoadError function? 
---@field LuaOnBannerAdShow function? 
---@field LuaOnBannerAdClose function? 
---@field LuaOnBannerAdRemoved function? 
Pallas.AdClientPangle = {}
---@return Pallas.AdClientPangle
function Pallas.AdClientPangle.New() end
---@param appId string
---@param appName string
---@param luafunc? function?
function Pallas.AdClientPangle:Init(appId, appName, luafunc) end
---@param codeId string
---@return boolean
function Pallas.AdClientPangle:IsRewardVideoAdLoading(codeId) end
---@param codeId string
---@return boolean
function Pallas.AdClientPangle:IsRewardVideoAdLoaded(codeId) end
---@param codeId string
---@return boolean
function Pallas.AdClientPangle:IsBannerAdLoading(codeId) end
---@param codeId string
---@return boolean
function Pallas.AdClientPangle:IsBannerAdLoaded(codeId) end
---@param adCode string
---@param logicId string
function Pallas.AdClientPangle:LoadRewardVideoAd(adCode, logicId) end
---@param adCode string
---@param logicId string
function Pallas.AdClientPangle:ShowRewardVideoAd(adCode, logicId) end
---@param adCode string
---@param logicId string
function Pallas.AdClientPangle:ReloadRewardVideoAd(adCode, logicId) end
---@param codeId string
---@param logicId string
---@param width? integer
---@param height? integer
function Pallas.AdClientPangle:LoadBannerAd(codeId, logicId, width, height) end
---@param codeId string
---@param logicId string
function Pallas.AdClientPangle:ShowBannerAd(codeId, logicId) end
---@param codeId string
function Pallas.AdClientPangle:CloseBannerAd(codeId) end
---@param codeId string
---@param logicId string
---@param width? integer
---@param height? integer
function Pallas.AdClientPangle:ReloadBannerAd(codeId, logicId, width, height) end

--- Client of a second ad network that this build does not serve: every operation does nothing.
---@class Pallas.AdClientYLH : Pallas.AdClientBase_Pallas_AdClientYLH
---@field LuaOnRewardAdVideoLoaded function? 
---@field LuaOnRewardAdVideoLoadError function? 
---@field LuaOnRewardAdVideoShow function? 
---@field LuaOnRewardAdVideoClose function? 
---@field LuaOnRewardAdVideoComplete function? 
---@field LuaOnRewardAdVideoShowError function? 
---@field LuaOnRewardAdVideoVerify function? 
---@field LuaOnRewardAdVideoVerifyFail function? 
---@field LuaOnRewardAdVideoSkipped function? 
---@field LuaOnRewardAdVideoBarClick function? 
---@field LuaOnBannerAdLoaded function? 
---@field LuaOnBannerAdLoadError function? 
---@field LuaOnBannerAdShow function? 
---@field LuaOnBannerAdClose function? 
---@field LuaOnBannerAdRemoved function? 
Pallas.AdClientYLH = {}
---@return Pallas.AdClientYLH
function Pallas.AdClientYLH.New() end
---@param appId string
---@param appName string
---@param luafunc? function?
function Pallas.AdClientYLH:Init(appId, appName, luafunc) end
---@param adCode string
---@param logicId string
function Pallas.AdClientYLH:LoadRewardVideoAd(adCode, logicId) end
---@param adCode string
---@param logicId string
function Pallas.AdClientYLH:ShowRewardVideoAd(adCode, logicId) end
---@param adCode string
---@param logicId string
function Pallas.AdClientYLH:ReloadRewardVideoAd(adCode, logicId) end
---@param codeId string
---@param logicId string
---@param width? integer
---@param height? integer
function Pallas.AdClientYLH:LoadBannerAd(codeId, logicId, width, height) end
---@param codeId string
---@param logicId string
function Pallas.AdClientYLH:ShowBannerAd(codeId, logicId) end
---@param codeId string
function Pallas.AdClientYLH:CloseBannerAd(codeId) end
---@param codeId string
---@param logicId string
---@param width? integer
---@param height? integer
function Pallas.AdClientYLH:ReloadBannerAd(codeId, logicId, width, height) end
