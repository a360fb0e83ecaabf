using Tessera.Lua;

namespace Tessera;

/// <summary>
/// The shell's classes as the scripts see them: module, class name and the exact member list. The binding
/// generator writes <c>Register(LuaRuntime)</c> from this list; the Lua host calls it before the first script runs.
/// </summary>
[LuaExport(typeof(AESCypher), Members = ["New", "Encrypt", "Decrypt"])]
[LuaExport(typeof(AppConfig), Members = [
    "LoadStreamingAppConfig", "LoadUpdateVersion", "LoadUpdateAppConfig", "ParseConfigFile", "ParseContent", "SaveConfig", "Value",
    "Instance", "BaseVersion", "Version", "VersionUrl", "Pid", "HostType", "StreamingAssetBaseVer", "StreamingAssetVer"])]
[LuaExport(typeof(ES3ToLua), Members = [
    "SaveInt", "SaveBool", "SaveFloat", "SaveDouble", "SaveLong", "SaveString", "SaveArrayDouble", "SaveArrayString", "LoadInt",
    "LoadBool", "LoadFloat", "LoadDouble", "LoadLong", "LoadString", "LoadArrayDouble", "LoadArrayString", "LoadArray"])]
[LuaExport(typeof(Tessera.Platform.Saves.SaveStore), Module = "Saves", Members = [
    "KeyExists", "FileExists", "DeleteKey", "DeleteFile", "Load", "LoadArray", "GetKeys"])]
[LuaExport(typeof(Tessera.Platform.Saves.SaveSettings), Module = "Saves", Members = ["New", "Path", "PrettyPrint", "DefaultPath"])]
[LuaExport(typeof(ManagedBehaviour), Name = "Base", Members = [])]
[LuaExport(typeof(Manager), Members = [])]
[LuaExport(typeof(View), Members = ["OnMessage"])]
[LuaExport(typeof(Util), Module = "Tessera", Members = [
    "New", "Int", "Float", "Long", "Random", "Uid", "GetTime", "Child", "Peer", "md5", "md5file", "ClearChild", "ClearMemory",
    "GetFileText", "Log", "LogWarning", "LogError", "LoadSceneAsync", "UnloadSceneAsync", "NetAvailable", "IsWifi",
    "GetAnimatorLengthByName", "getAnimatorControllerParameterName", "AppContentPath", "GetRelativePath", "GetRelativePathNoFile", "AndroidSyncReadBytesFromStreamingAsset", "CheckRuntimeFile",
    "CallMethod", "CheckEnvironment", "UpdateDataPath", "UnpackPath", "DataPath"])]
[LuaExport(typeof(AppConst), Module = "Tessera", Members = [
    "New", "ExampleMode", "DebugMode", "EditorMode", "TimerInterval", "GameFrameRate", "UpdateMode", "AssetBundleMode", "LuaByteMode",
    "LuaBundleMode", "ResABSrc", "AppName", "LuaTempDir", "AppPrefix", "ExtName", "AssetDir", "WebUrl", "UserId", "SocketPort",
    "SocketAddress", "AESEncryptKey", "FrameworkRoot"])]
[LuaExport(typeof(GameManager), Module = "Tessera", Members = ["StartDownload", "OnResourceInited", "Reboot", "DeferStarted", "ReportStarted"])]
[LuaExport(typeof(ResourceManager), Module = "Tessera", Members = [
    "Initialize", "IsAssetExist", "IsAssetABExist", "LoadFileBytes", "LoadFileBytesAsync", "LoadPrefab", "LoadAsset", "LoadAssetAsync",
    "LoadSceneAsync", "UnloadSceneAsync", "UnloadAssetBundleByAssetName", "ReadSingleFile", "UnloadAllSingleAssets"])]
[LuaExport(typeof(LuaBehaviour), Module = "Tessera", Members = [
    "AddButtonEvent", "AddToggleEvent", "AddSliderEvent", "AddInputFieldEvent", "AddScrollbarEvent", "AddDropdownEvent",
    "AddScrollViewEvent", "AddTriggerEvent", "RemoveLuaFunc", "ClearLuaFunc", "assetName"])]
[LuaExport(typeof(Lumo.ScrollPage), Module = "Lumo", Members = [
    "ChangeToPage", "LuaOnPageChange", "LuaOnPageCountChange", "GetPageCount", "GetCurPageNum", "MoveToLeft", "MoveToRight",
    "MoveToUp", "MoveToDown", "OnDrag", "OnBeginDrag", "OnEndDrag", "DragMinValue", "Mode", "moveSpeed", "CanMove", "isCanDrag"])]
[LuaExport(typeof(Lumo.TypewriterEffect), Module = "Lumo", Members = [
    "SetLuaFunc", "ClearLuaFunc", "StartEffect", "FinishEffect", "GetIsActive", "charsPerSecond", "fadeOutSecond"])]
[LuaExport(typeof(Lumo.RoleModel), Module = "Lumo", Members = [
    "SetLuaFunc", "ClearLuaFunc", "GetLuaObj", "SetCanTrigger", "SetCanCollider", "AimTo", "_OnCollisionEnter", "_OnCollisionStay",
    "_OnCollisionExit", "_OnTriggerEnter", "_OnTriggerStay", "_OnTriggerExit", "onAnimationEvent"])]
[LuaExport(typeof(Lumo.EventCollider), Module = "Lumo", Members = ["GetLuaObj", "Radius"])]
[LuaExport(typeof(Lumo.AnimationEvent), Module = "Lumo", Members = ["onAnimationEvent"])]
[LuaExport(typeof(Lumo.ModelLoader), Module = "Lumo", Members = ["SetLuaFunc", "ClearLuaFunc", "LoadAsset", "LoadAssetAsync", "changeSubModel"])]
[LuaExport(typeof(Lumo.PSScale), Module = "Lumo", Members = ["psScaleFloat"])]
[LuaExport(typeof(Lumo.DebugManager), Module = "Lumo", Members = ["New", "getBoolValue", "getIntValue", "getStringValue", "Instance"])]
[LuaExport(typeof(Lumo.LevelCamera), Module = "Lumo", Members = ["changeSize", "MaxCameraSize"])]
[LuaExport(typeof(LightRender), Members = [
    "ambientMode", "ambientSkyColor", "ambientEquatorColor", "ambientGroundColor", "defaultReflectionMode", "defaultReflectionResolution",
    "reflectionIntensity", "reflectionBounces", "sunSourc", "AmbientSkyColor", "AmbientEquatorColor", "AmbientGroundColor"])]
[LuaExport(typeof(PanelManager), Module = "Tessera", Members = ["CreatePanel", "AddLuaBehaviour", "ClosePanel"])]
[LuaExport(typeof(SoundManager), Module = "Tessera", Members = [
    "LoadAudioClip", "CanPlayBackSound", "PlayBacksound", "SetBacksoundVolume", "SetEffectVolume", "CanPlaySoundEffect", "Play",
    "PlayEffect", "StopEffect", "IsEffectPlaying"])]
[LuaExport(typeof(LuaHelper), Members = [
    "GetResManager", "GetPanelManager", "GetSoundManager", "GetNetManager", "GetTimerManager", "GetThreadManager", "GetLuaManager",
    "GetObjectPoolManager", "GetGameManager"])]
[LuaExport(typeof(Framework.Net.NetworkManager), Members = ["SendConnect", "SendMessage", "Close"])]
[LuaExport(typeof(Framework.Lua.LuaManager), Members = ["CallFunction", "LuaGC"])]
[LuaExport(typeof(Framework.Timing.TimeManager), Members = ["AddTimerEvent", "RemoveTimerEvent", "StopTimerEvent", "ResumeTimerEvent"])]
[LuaExport(typeof(Framework.Jobs.ThreadManager), Members = ["ThreadCount", "Pending"])]
[LuaExport(typeof(Framework.Pooling.ObjectPoolManager), Members = ["CreatePool", "HasPool", "Get", "Release", "FreeCount"])]
[LuaExport(typeof(Lumo.DUIRayIgnore), Module = "Lumo", Members = ["IsRaycastLocationValid"])]
[LuaExport(typeof(Framework.Timing.TimerInfo), Members = ["New", "tick", "stop", "delete", "target", "className"])]
[LuaExport(typeof(BuglyHelper), Members = ["New", "Init", "SetUserId", "Instance"])]
[LuaExport(typeof(iOSGameCenterManager), Members = ["GetInstance", "SetLuaLoginHandle", "Start"])]
[LuaExport(typeof(Pallas.Base), Module = "Pallas", Members = [
    "Init", "Login", "Logout", "SwitchAccount", "Exit", "GetDeviceId",
    "LuaInitCallback", "LuaLoginSuccCallback", "LuaLoginFailCallback", "LuaLogoutCallback"])]
// A derived class's table carries the members it inherits, as the scripts reach them through its objects.
[LuaExport(typeof(Pallas.SDK), Module = "Pallas", Members = [
    "New", "Init", "Login", "SwitchAccount", "Logout", "Exit", "GetDeviceId", "Instance",
    "LuaInitCallback", "LuaLoginSuccCallback", "LuaLoginFailCallback", "LuaLogoutCallback"])]
[LuaExport(typeof(Pallas.AdClientBase<Pallas.AdClientPangle>), Module = "Pallas", Name = "AdClientBase_Pallas_AdClientPangle", Members = [
    "Init", "LoadRewardVideoAd", "ShowRewardVideoAd", "ReloadRewardVideoAd", "LoadBannerAd", "ShowBannerAd", "CloseBannerAd",
    "ReloadBannerAd", "Instance",
    "LuaOnRewardAdVideoLoaded", "LuaOnRewardAdVideoLoadError", "LuaOnRewardAdVideoShow", "LuaOnRewardAdVideoClose",
    "LuaOnRewardAdVideoComplete", "LuaOnRewardAdVideoShowError", "LuaOnRewardAdVideoVerify", "LuaOnRewardAdVideoVerifyFail",
    "LuaOnRewardAdVideoSkipped", "LuaOnRewardAdVideoBarClick", "LuaOnBannerAdLoaded", "LuaOnBannerAdLoadError", "LuaOnBannerAdShow",
    "LuaOnBannerAdClose", "LuaOnBannerAdRemoved"])]
[LuaExport(typeof(Pallas.AdClientBase<Pallas.AdClientYLH>), Module = "Pallas", Name = "AdClientBase_Pallas_AdClientYLH", Members = [
    "Init", "LoadRewardVideoAd", "ShowRewardVideoAd", "ReloadRewardVideoAd", "LoadBannerAd", "ShowBannerAd", "CloseBannerAd",
    "ReloadBannerAd", "Instance",
    "LuaOnRewardAdVideoLoaded", "LuaOnRewardAdVideoLoadError", "LuaOnRewardAdVideoShow", "LuaOnRewardAdVideoClose",
    "LuaOnRewardAdVideoComplete", "LuaOnRewardAdVideoShowError", "LuaOnRewardAdVideoVerify", "LuaOnRewardAdVideoVerifyFail",
    "LuaOnRewardAdVideoSkipped", "LuaOnRewardAdVideoBarClick", "LuaOnBannerAdLoaded", "LuaOnBannerAdLoadError", "LuaOnBannerAdShow",
    "LuaOnBannerAdClose", "LuaOnBannerAdRemoved"])]
[LuaExport(typeof(Pallas.AdClientPangle), Module = "Pallas", Members = [
    "New", "Init", "IsRewardVideoAdLoading", "IsRewardVideoAdLoaded", "LoadRewardVideoAd", "ShowRewardVideoAd", "ReloadRewardVideoAd",
    "IsBannerAdLoading", "IsBannerAdLoaded", "LoadBannerAd", "ShowBannerAd", "CloseBannerAd", "ReloadBannerAd",
    "LuaOnRewardAdVideoLoaded", "LuaOnRewardAdVideoLoadError", "LuaOnRewardAdVideoShow", "LuaOnRewardAdVideoClose",
    "LuaOnRewardAdVideoComplete", "LuaOnRewardAdVideoShowError", "LuaOnRewardAdVideoVerify", "LuaOnRewardAdVideoVerifyFail",
    "LuaOnRewardAdVideoSkipped", "LuaOnRewardAdVideoBarClick", "LuaOnBannerAdLoaded", "LuaOnBannerAdLoadError", "LuaOnBannerAdShow",
    "LuaOnBannerAdClose", "LuaOnBannerAdRemoved"])]
[LuaExport(typeof(Pallas.AdClientYLH), Module = "Pallas", Members = [
    "New", "Init", "LoadRewardVideoAd", "ShowRewardVideoAd", "ReloadRewardVideoAd", "ShowBannerAd", "CloseBannerAd", "LoadBannerAd",
    "ReloadBannerAd",
    "LuaOnRewardAdVideoLoaded", "LuaOnRewardAdVideoLoadError", "LuaOnRewardAdVideoShow", "LuaOnRewardAdVideoClose",
    "LuaOnRewardAdVideoComplete", "LuaOnRewardAdVideoShowError", "LuaOnRewardAdVideoVerify", "LuaOnRewardAdVideoVerifyFail",
    "LuaOnRewardAdVideoSkipped", "LuaOnRewardAdVideoBarClick", "LuaOnBannerAdLoaded", "LuaOnBannerAdLoadError", "LuaOnBannerAdShow",
    "LuaOnBannerAdClose", "LuaOnBannerAdRemoved"])]
[LuaExport(typeof(Device.DeviceInfo), Module = "Device", Members = ["New", "GetDeviceId"])]
[LuaExport(typeof(UdpUtil), Members = ["New", "Bind", "Send", "Poll", "Close", "OnReceive", "Filter", "IsBound", "LocalPort"])]
[LuaExport(typeof(LuaProfiler), Members = [
    "BeginSample", "EndSample", "Sample", "Count", "TotalMilliseconds", "Report", "Reset", "OpenSamples"])]
[LuaExport(typeof(Services.Crash.CrashAgent), Members = ["EnableDebugLog", "SetUserId", "IsInitialized", "SetReportCallback", "ReportFolder", "Pending"])]
[LuaExport(typeof(LuaRoutine), Module = "Tessera", Members = ["Start", "Stop", "Wait", "WaitFrames", "WaitUntil"])]
[LuaExport(typeof(LuaDebug), Members = ["LuaMemoryBytes", "HeldObjects", "ManagedMemoryBytes", "Collect"])]
[LuaExport(typeof(LuaInspector), Members = ["Dump", "DefaultDepth", "MaxEntries", "MaxDepth"])]
[LuaExport(typeof(LuaConsole), Members = ["Start", "Stop", "Evaluate", "IsRunning", "Port", "MaxLineLength"])]
public static partial class ScriptApi;
