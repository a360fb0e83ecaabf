using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Lua;

namespace Tessera;

/// <summary>
/// Engine classes the scripts use directly, in the module the script bundles carry ("KorvaEngine"), with the
/// members listed. <see cref="RegisterCallbacks"/> adds the callback types those members take.
/// </summary>
[LuaExport(typeof(SceneObject), Module = "KorvaEngine", Members = [
    "New", "Name", "Tag", "Layer", "SetActive", "ActiveSelf", "ActiveInHierarchy", "Transform", "Find", "FindWithTag"])]
[LuaExport(typeof(Transform), Module = "KorvaEngine", Members = [
    "LocalPosition", "Position", "LocalScale", "LocalEulerAngles", "Parent", "SetParent", "Find", "ChildCount", "GetChild",
    "SiblingIndex", "SceneObject", "Name"])]
[LuaExport(typeof(Time), Module = "KorvaEngine", Members = [
    "DeltaTime", "UnscaledDeltaTime", "TimeSinceStart", "UnscaledTime", "TimeScale", "FixedDeltaTime", "FrameCount", "RealtimeSinceStartup"])]
[LuaExport(typeof(Screen), Module = "KorvaEngine", Members = ["Width", "Height", "SleepTimeout"])]
[LuaExport(typeof(Application), Module = "KorvaEngine", Members = [
    "DataPath", "PersistentDataPath", "StreamingAssetsPath", "Platform", "IsEditor", "IsMobilePlatform", "TargetFrameRate", "Quit"])]
[LuaExport(typeof(RuntimePlatform), Module = "KorvaEngine")]
[LuaExport(typeof(RectTransform), Module = "KorvaEngine", Members = [
    "AnchorMin", "AnchorMax", "Pivot", "AnchoredPosition", "SizeDelta",
    "LocalPosition", "Position", "LocalScale", "LocalEulerAngles", "Parent", "SetParent", "Find", "ChildCount", "GetChild",
    "SiblingIndex", "SceneObject", "Name"])]
[LuaExport(typeof(DefaultControls), Module = "KorvaEngine.UI", Members = [
    "CreateCanvas", "EnsureEventSystem", "CreateUIObject", "CreateImage", "CreateText", "CreateButton", "CreateToggle", "CreateSlider"])]
[LuaExport(typeof(Canvas), Module = "KorvaEngine.UI", Members = ["Transform", "SceneObject", "SortingOrder"])]
[LuaExport(typeof(Text), Module = "KorvaEngine.UI", Members = ["text", "FontSize", "Color", "Alignment", "Transform", "SceneObject"])]
[LuaExport(typeof(Image), Module = "KorvaEngine.UI", Members = ["Color", "FillAmount", "Transform", "SceneObject"])]
[LuaExport(typeof(Button), Module = "KorvaEngine.UI", Members = ["OnClick", "Transform", "SceneObject"])]
[LuaExport(typeof(UIEvent), Module = "KorvaEngine.UI", Members = ["AddListener", "RemoveAllListeners", "ListenerCount"])]
[LuaExport(typeof(TextAnchor), Module = "KorvaEngine.UI")]
public static partial class EngineApi
{
    /// <summary>Callback types that engine members take from scripts.</summary>
    public static void RegisterCallbacks(LuaRuntime runtime) => runtime.RegisterDelegate<Action>(static f => () => f.Call());
}
