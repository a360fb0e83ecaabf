using Tessera.Lua;
using Tessera.Platform.Animation;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Dynamics;
using Tessera.Platform.Engine;
using Tessera.Platform.Rendering;
using Tessera.Platform.Scenes;
using Tessera.Platform.Tweening;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Controls;
using Tessera.Platform.UI.Typography;
using Tessera.Platform.Video;

namespace Tessera;

/// <summary>
/// Engine classes the scripts use directly, in the module the script bundles carry ("KorvaEngine"), with the
/// members listed; the generated <c>Register</c> also adds the callback types those members take. Component
/// classes repeat the component members (object, transform, lookups by type) because each class's table holds
/// its own members only.
/// </summary>
[LuaExport(typeof(EngineObject), Module = "KorvaEngine", Name = "Object", Members = [
    "Name", "InstanceId", "Destroy", "DestroyImmediate", "Instantiate", "DontDestroyOnLoad", "IsAlive"])]
[LuaExport(typeof(SceneObject), Module = "KorvaEngine", Members = [
    "New", "Name", "Tag", "Layer", "SetActive", "ActiveSelf", "ActiveInHierarchy", "Transform", "Find", "FindWithTag",
    "FindAllWithTag", "InstanceId", "GetComponent", "GetComponents", "GetComponentInChildren", "GetComponentsInChildren",
    "GetComponentInParent", "AddComponent", "Destroy", "DestroyImmediate", "Instantiate", "DontDestroyOnLoad"])]
[LuaExport(typeof(Component), Module = "KorvaEngine", Members = [
    "SceneObject", "Transform", "Name", "Tag", "InstanceId", "GetComponent", "GetComponents", "GetComponentInChildren",
    "GetComponentsInChildren", "GetComponentInParent", "Destroy", "Instantiate"])]
[LuaExport(typeof(Behaviour), Module = "KorvaEngine", Members = [
    "Enabled", "IsActiveAndEnabled", "SceneObject", "Transform", "Name", "Tag", "InstanceId", "GetComponent", "GetComponents",
    "GetComponentInChildren", "GetComponentsInChildren", "GetComponentInParent", "Destroy", "Instantiate"])]
[LuaExport(typeof(Transform), Module = "KorvaEngine", Members = [
    "LocalPosition", "Position", "LocalScale", "LocalEulerAngles", "LocalRotation", "Rotation", "EulerAngles", "LossyScale",
    "Forward", "Right", "Up", "Root", "Parent", "SetParent", "Find", "ChildCount", "GetChild", "SiblingIndex",
    "SetAsFirstSibling", "SetAsLastSibling", "IsChildOf", "Translate", "LookAt", "TransformPoint", "InverseTransformPoint",
    "TransformDirection", "SceneObject", "Name", "Tag", "InstanceId", "GetComponent", "GetComponents", "GetComponentInChildren",
    "GetComponentsInChildren", "GetComponentInParent", "Destroy", "Instantiate", "MaxDepth"])]
[LuaExport(typeof(Time), Module = "KorvaEngine", Members = [
    "DeltaTime", "UnscaledDeltaTime", "TimeSinceStart", "UnscaledTime", "TimeScale", "FixedDeltaTime", "FrameCount", "RealtimeSinceStartup",
    "MinimumFixedDeltaTime", "MaximumFixedStepsPerFrame"])]
[LuaExport(typeof(Screen), Module = "KorvaEngine", Members = [
    "Width", "Height", "SleepTimeout", "Title", "FullScreen", "Resizable", "VSync", "SetResolution"])]
[LuaExport(typeof(Application), Module = "KorvaEngine", Members = [
    "DataPath", "PersistentDataPath", "StreamingAssetsPath", "Platform", "IsEditor", "IsMobilePlatform", "TargetFrameRate", "Quit",
    "InternetReachability"])]
[LuaExport(typeof(RuntimePlatform), Module = "KorvaEngine")]
[LuaExport(typeof(RectTransform), Module = "KorvaEngine", Members = [
    "AnchorMin", "AnchorMax", "Pivot", "AnchoredPosition", "SizeDelta",
    "LocalPosition", "Position", "LocalScale", "LocalEulerAngles", "LocalRotation", "Rotation", "Parent", "SetParent", "Find",
    "ChildCount", "GetChild", "SiblingIndex", "SetAsFirstSibling", "SetAsLastSibling", "SceneObject", "Name",
    "GetComponent", "GetComponentInChildren", "Destroy"])]
[LuaExport(typeof(EngineRandom), Module = "KorvaEngine", Name = "Random", Members = ["InitState", "Range", "Value"])]
[LuaExport(typeof(Prefs), Module = "KorvaEngine", Members = [
    "SetInt", "SetFloat", "SetString", "GetInt", "GetFloat", "GetString", "HasKey", "DeleteKey", "DeleteAll", "Save", "MaxValueBytes", "MaxKeyBytes"])]
[LuaExport(typeof(NetworkReachability), Module = "KorvaEngine")]
[LuaExport(typeof(SceneManager), Module = "KorvaEngine.SceneManagement", Members = [
    "GetActiveScene", "GetSceneByName", "SceneCount", "RegisterScene", "LoadScene", "LoadSceneAsync", "UnloadSceneAsync"])]
[LuaExport(typeof(Scene), Module = "KorvaEngine.SceneManagement", Members = ["Name", "Path", "IsLoaded", "Roots", "RootCount"])]
[LuaExport(typeof(LoadSceneMode), Module = "KorvaEngine.SceneManagement")]
[LuaExport(typeof(AsyncOperation), Module = "KorvaEngine", Members = ["IsDone", "Progress"])]
[LuaExport(typeof(SceneOperation), Module = "KorvaEngine.SceneManagement", Members = ["IsDone", "Progress", "Scene", "Error"])]
[LuaExport(typeof(Input), Module = "KorvaEngine", Members = [
    "PointerPosition", "ScrollDelta", "TypedText", "GetButton", "GetButtonDown", "GetButtonUp", "GetKey", "GetKeyDown", "GetKeyUp",
    "GetMouseButton", "GetMouseButtonDown", "GetMouseButtonUp", "TouchCount", "GetTouch", "GetAxis", "AnyKey"])]
[LuaExport(typeof(Touch), Module = "KorvaEngine", Members = ["FingerId", "Position"])]
[LuaExport(typeof(Key), Module = "KorvaEngine", Name = "KeyCode")]
[LuaExport(typeof(PointerButton), Module = "KorvaEngine")]
[LuaExport(typeof(AudioSource), Module = "KorvaEngine", Members = [
    "Clip", "Volume", "Pitch", "Loop", "SpatialBlend", "IsPlaying", "Play", "Stop", "PlayOneShot", "Enabled", "SceneObject",
    "Transform", "Name", "GetComponent", "Destroy"])]
[LuaExport(typeof(Asset), Module = "KorvaEngine", Members = ["Name"])]
[LuaExport(typeof(TextAsset), Module = "KorvaEngine", Members = ["New", "Name", "Bytes", "Text"])]
[LuaExport(typeof(Texture), Module = "KorvaEngine", Members = ["New", "Name", "Width", "Height", "GetPixel", "SetPixel", "Apply"])]
[LuaExport(typeof(Sprite), Module = "KorvaEngine", Members = ["Whole", "Create", "Grid", "Name", "Texture", "TextureRect", "Pivot", "PixelsPerUnit"])]
[LuaExport(typeof(AudioClip), Module = "KorvaEngine", Members = ["Name", "Channels", "Frequency", "SampleCount", "Length"])]
[LuaExport(typeof(Collider), Module = "KorvaEngine", Members = [
    "IsTrigger", "Center", "AttachedRigidbody", "Enabled", "SceneObject", "Transform", "Name", "GetComponent"])]
[LuaExport(typeof(BoxCollider), Module = "KorvaEngine", Members = [
    "Size", "IsTrigger", "Center", "AttachedRigidbody", "Enabled", "SceneObject", "Transform", "Name", "GetComponent"])]
[LuaExport(typeof(SphereCollider), Module = "KorvaEngine", Members = [
    "Radius", "IsTrigger", "Center", "AttachedRigidbody", "Enabled", "SceneObject", "Transform", "Name", "GetComponent"])]
[LuaExport(typeof(CapsuleCollider), Module = "KorvaEngine", Members = [
    "Radius", "Height", "IsTrigger", "Center", "AttachedRigidbody", "Enabled", "SceneObject", "Transform", "Name", "GetComponent"])]
[LuaExport(typeof(CharacterController), Module = "KorvaEngine", Members = [
    "Move", "IsGrounded", "CollisionFlags", "SkinWidth", "Radius", "Height", "Center", "Enabled", "SceneObject", "Transform", "Name",
    "GetComponent"])]
[LuaExport(typeof(CollisionFlags), Module = "KorvaEngine")]
[LuaExport(typeof(Rigidbody), Module = "KorvaEngine", Members = [
    "Mass", "UseGravity", "IsKinematic", "Velocity", "AddForce", "Enabled", "SceneObject", "Transform", "Name", "GetComponent"])]
[LuaExport(typeof(Collision), Module = "KorvaEngine", Members = [
    "Collider", "ThisCollider", "SceneObject", "Transform", "Rigidbody", "RelativeVelocity"])]
[LuaExport(typeof(ControllerColliderHit), Module = "KorvaEngine", Members = [
    "Controller", "Collider", "SceneObject", "Transform", "Point", "Normal", "MoveDirection", "MoveLength"])]
[LuaExport(typeof(Physics), Module = "KorvaEngine", Members = [
    "RaycastFirst", "Gravity", "DefaultRaycastLayers", "IgnoreRaycastLayer", "AllLayers"])]
[LuaExport(typeof(RaycastHit), Module = "KorvaEngine", Members = ["Point", "Normal", "Distance", "Collider", "Transform", "SceneObject"])]
[LuaExport(typeof(PolygonCollider2D), Module = "KorvaEngine", Members = ["OverlapPoint", "Offset", "Enabled", "SceneObject", "Transform"])]
[LuaExport(typeof(AnimationClip), Module = "KorvaEngine", Members = ["New", "Name", "Length", "IsLooping", "AddEvent"])]
[LuaExport(typeof(Tessera.Platform.Animation.AnimationEvent), Module = "KorvaEngine", Members = [
    "New", "Time", "FunctionName", "StringParameter", "FloatParameter", "IntParameter"])]
[LuaExport(typeof(AnimatorController), Module = "KorvaEngine", Members = ["New", "Name", "FindClip", "AddClip", "AddParameter"])]
[LuaExport(typeof(AnimatorControllerParameterType), Module = "KorvaEngine")]
[LuaExport(typeof(Animator), Module = "KorvaEngine", Members = [
    "Controller", "Speed", "CurrentClip", "Time", "Play", "GetFloat", "SetFloat", "GetInteger", "SetInteger", "GetBool", "SetBool",
    "SetTrigger", "ResetTrigger", "Parameters", "Enabled", "SceneObject", "Transform", "Name", "GetComponent"])]
[LuaExport(typeof(ParticleSystem), Module = "KorvaEngine", Members = [
    "Play", "Stop", "Clear", "Emit", "IsPlaying", "ParticleCount", "Duration", "Loop", "PlayOnAwake", "StartLifetime", "StartSpeed",
    "StartSize", "StartColor", "GravityModifier", "MaxParticles", "RateOverTime", "ConeAngle", "ScalingMode", "RandomSeed", "Enabled",
    "SceneObject", "Transform", "Name", "GetComponent"])]
[LuaExport(typeof(ParticleScalingMode), Module = "KorvaEngine")]
[LuaExport(typeof(Camera), Module = "KorvaEngine", Members = [
    "Main", "Orthographic", "OrthographicSize", "FieldOfView", "NearClipPlane", "FarClipPlane", "BackgroundColor", "Depth",
    "TargetTexture", "Aspect", "WorldToScreenPoint", "Enabled", "SceneObject", "Transform", "Name", "GetComponent"])]
[LuaExport(typeof(RenderTexture), Module = "KorvaEngine", Members = [
    "New", "Width", "Height", "DepthBits", "Format", "ColorBuffer", "GetTemporary", "ReleaseTemporary", "TemporaryInUse", "Name"])]
[LuaExport(typeof(RenderTextureFormat), Module = "KorvaEngine")]
[LuaExport(typeof(RenderSettings), Module = "KorvaEngine", Members = [
    "AmbientMode", "AmbientSkyColor", "AmbientEquatorColor", "AmbientGroundColor", "DefaultReflectionMode",
    "DefaultReflectionResolution", "ReflectionIntensity", "ReflectionBounces", "Sun"])]
[LuaExport(typeof(AmbientMode), Module = "KorvaEngine")]
[LuaExport(typeof(DefaultReflectionMode), Module = "KorvaEngine")]
[LuaExport(typeof(Light), Module = "KorvaEngine", Members = [
    "Type", "Color", "Intensity", "Range", "Enabled", "SceneObject", "Transform", "Name", "GetComponent"])]
[LuaExport(typeof(LightType), Module = "KorvaEngine")]
[LuaExport(typeof(ShapeRenderer), Module = "KorvaEngine", Members = [
    "CreatePrimitive", "Shape", "Color", "Enabled", "SceneObject", "Transform", "Name", "GetComponent"])]
[LuaExport(typeof(PrimitiveType), Module = "KorvaEngine")]
[LuaExport(typeof(LineRenderer), Module = "KorvaEngine", Members = [
    "PositionCount", "SetPosition", "GetPosition", "StartWidth", "EndWidth", "StartColor", "EndColor", "UseWorldSpace", "Enabled",
    "SceneObject", "Transform", "Name", "GetComponent"])]
[LuaExport(typeof(DefaultControls), Module = "KorvaEngine.UI", Members = [
    "CreateCanvas", "EnsureEventSystem", "CreateUIObject", "CreateImage", "CreateText", "CreateButton", "CreateToggle", "CreateSlider",
    "CreateScrollbar", "CreateInputField", "CreateScrollView", "CreateDropdown", "Stretch"])]
[LuaExport(typeof(Canvas), Module = "KorvaEngine.UI", Members = [
    "Transform", "SceneObject", "SortingOrder", "OverrideSorting", "ScaleFactor", "RectTransform", "GetComponent"])]
[LuaExport(typeof(CanvasScaler), Module = "KorvaEngine.UI", Members = [
    "UiScaleMode", "ScaleFactor", "ReferenceResolution", "ScreenMatchMode", "MatchWidthOrHeight", "ComputeScale", "Enabled",
    "SceneObject", "Transform", "GetComponent"])]
[LuaExport(typeof(ScaleMode), Module = "KorvaEngine.UI")]
[LuaExport(typeof(ScreenMatchMode), Module = "KorvaEngine.UI")]
[LuaExport(typeof(RectTransformUtility), Module = "KorvaEngine", Members = [
    "ScreenPointToLocalPointInRectangle", "RectangleContainsScreenPoint", "PointerToScreenPoint", "PointerToLocalPoint"])]
[LuaExport(typeof(Text), Module = "KorvaEngine.UI", Members = [
    "text", "FontSize", "Color", "Alignment", "Transform", "SceneObject", "GetComponent", "Enabled"])]
[LuaExport(typeof(Image), Module = "KorvaEngine.UI", Members = [
    "Sprite", "Color", "FillAmount", "Transform", "SceneObject", "GetComponent", "Enabled"])]
[LuaExport(typeof(Button), Module = "KorvaEngine.UI", Members = ["OnClick", "Transform", "SceneObject", "GetComponent", "Enabled"])]
[LuaExport(typeof(UIEvent), Module = "KorvaEngine.UI", Members = ["AddListener", "RemoveAllListeners", "ListenerCount", "Invoke"])]
[LuaExport(typeof(UIEvent<bool>), Module = "KorvaEngine.UI", Name = "UIEvent_bool", Members = ["AddListener", "RemoveAllListeners", "ListenerCount"])]
[LuaExport(typeof(UIEvent<float>), Module = "KorvaEngine.UI", Name = "UIEvent_float", Members = ["AddListener", "RemoveAllListeners", "ListenerCount"])]
[LuaExport(typeof(UIEvent<int>), Module = "KorvaEngine.UI", Name = "UIEvent_int", Members = ["AddListener", "RemoveAllListeners", "ListenerCount"])]
[LuaExport(typeof(UIEvent<string>), Module = "KorvaEngine.UI", Name = "UIEvent_string", Members = ["AddListener", "RemoveAllListeners", "ListenerCount"])]
[LuaExport(typeof(UIEvent<System.Numerics.Vector2>), Module = "KorvaEngine.UI", Name = "UIEvent_Vector2", Members = [
    "AddListener", "RemoveAllListeners", "ListenerCount"])]
[LuaExport(typeof(Graphic), Module = "KorvaEngine.UI", Members = ["Color", "Transform", "SceneObject", "Name", "GetComponent", "Enabled"])]
[LuaExport(typeof(RawImage), Module = "KorvaEngine.UI", Members = ["Texture", "UvRect", "Color", "Transform", "SceneObject", "Name", "GetComponent", "Enabled"])]
[LuaExport(typeof(Selectable), Module = "KorvaEngine.UI", Members = ["Transform", "SceneObject", "Name", "GetComponent", "Enabled", "Interactable", "IsInteractable", "Select", "TargetGraphic"])]
[LuaExport(typeof(Toggle), Module = "KorvaEngine.UI", Members = ["IsOn", "OnValueChanged", "Group", "Graphic", "Transform", "SceneObject", "Name", "GetComponent", "Enabled", "Interactable", "IsInteractable", "Select", "TargetGraphic"])]
[LuaExport(typeof(ToggleGroup), Module = "KorvaEngine.UI", Members = ["AllowSwitchOff", "ActiveToggles", "Transform", "SceneObject", "Name", "GetComponent", "Enabled"])]
[LuaExport(typeof(Slider), Module = "KorvaEngine.UI", Members = [
    "Value", "NormalizedValue", "MinValue", "MaxValue", "WholeNumbers", "OnValueChanged", "Transform", "SceneObject", "Name", "GetComponent", "Enabled", "Interactable", "IsInteractable", "Select", "TargetGraphic"])]
[LuaExport(typeof(Scrollbar), Module = "KorvaEngine.UI", Members = ["Value", "Size", "NumberOfSteps", "OnValueChanged", "Transform", "SceneObject", "Name", "GetComponent", "Enabled", "Interactable", "IsInteractable", "Select", "TargetGraphic"])]
[LuaExport(typeof(InputField), Module = "KorvaEngine.UI", Members = [
    "text", "CharacterLimit", "ReadOnly", "IsFocused", "CaretPosition", "OnValueChanged", "OnEndEdit", "ActivateInputField",
    "DeactivateInputField", "TextComponent", "Placeholder", "Transform", "SceneObject", "Name", "GetComponent", "Enabled", "Interactable", "IsInteractable", "Select", "TargetGraphic"])]
[LuaExport(typeof(Dropdown.OptionData), Module = "KorvaEngine.UI", Name = "OptionData", Members = ["New", "Text", "Image"])]
[LuaExport(typeof(Dropdown), Module = "KorvaEngine.UI", Members = [
    "Value", "Options", "OnValueChanged", "AddOptions", "ClearOptions", "RefreshShownValue", "IsExpanded", "Show", "Hide", "CaptionText", "Transform", "SceneObject", "Name", "GetComponent", "Enabled", "Interactable", "IsInteractable", "Select", "TargetGraphic"])]
[LuaExport(typeof(ScrollRect), Module = "KorvaEngine.UI", Members = [
    "Horizontal", "Vertical", "Content", "Viewport", "NormalizedPosition", "HorizontalNormalizedPosition", "VerticalNormalizedPosition",
    "Velocity", "OnValueChanged", "StopMovement", "Transform", "SceneObject", "Name", "GetComponent", "Enabled"])]
[LuaExport(typeof(EventTrigger), Module = "KorvaEngine.UI", Members = ["Transform", "SceneObject", "Name", "GetComponent", "Enabled"])]
[LuaExport(typeof(TextAnchor), Module = "KorvaEngine.UI")]
[LuaExport(typeof(CanvasGroup), Module = "KorvaEngine.UI", Members = ["Alpha", "Transform", "SceneObject", "Enabled", "GetComponent"])]
[LuaExport(typeof(Tween), Module = "Tweening", Members = [
    "MoveLocalX", "MoveLocalY", "Move", "MoveLocal", "Scale", "Fade", "Sequence", "Kill", "ActiveCount", "Evaluate", "DefaultEase",
    "To", "ToDouble", "ToInt", "ToUInt", "ToLong", "ToULong", "ToShort", "ToUShort", "ToByte", "ToText", "ToVector2", "ToVector3",
    "ToQuaternion", "ToColor", "ToSByte"])]
[LuaExport(typeof(Tweener), Module = "Tweening", Members = [
    "SetEase", "SetUpdate", "OnComplete", "Kill", "IsActive", "IsComplete", "Duration", "Target", "Ease"])]
[LuaExport(typeof(Sequence), Module = "Tweening", Members = [
    "Append", "Join", "AppendInterval", "AppendCallback", "OnComplete", "Kill", "IsActive", "IsComplete"])]
[LuaExport(typeof(Ease), Module = "Tweening")]
[LuaExport(typeof(TweenAxis), Module = "Tweening")]
[LuaExport(typeof(VideoPlayer), Module = "KorvaEngine.Video", Members = [
    "Url", "IsLooping", "PlaybackSpeed", "TargetTexture", "Texture", "Clip", "IsPrepared", "IsPlaying", "IsPaused", "Time", "Frame",
    "FrameCount", "FrameRate", "Length", "Width", "Height", "Prepare", "Play", "Pause", "Stop", "Seek", "PrepareCompleted", "Started",
    "LoopPointReached", "FrameReady", "SeekCompleted", "ErrorReceived", "Enabled", "SceneObject", "Transform", "Name", "GetComponent",
    "Destroy"])]
[LuaExport(typeof(VideoClip), Module = "KorvaEngine.Video", Members = ["Width", "Height", "FrameCount", "Length", "FrameRate", "FrameStart", "FrameAt"])]
[LuaExport(typeof(WaitForSeconds), Module = "KorvaEngine", Members = ["New", "Seconds"])]
[LuaExport(typeof(WaitForSecondsRealtime), Module = "KorvaEngine", Members = ["New", "Seconds"])]
[LuaExport(typeof(WaitForEndOfFrame), Module = "KorvaEngine", Members = ["Instance"])]
[LuaExport(typeof(WaitCondition), Module = "KorvaEngine", Members = ["KeepWaiting"])]
[LuaExport(typeof(WaitUntil), Module = "KorvaEngine", Members = ["New", "KeepWaiting"])]
[LuaExport(typeof(WaitWhile), Module = "KorvaEngine", Members = ["New", "KeepWaiting"])]
[LuaExport(typeof(Routine), Module = "KorvaEngine", Members = ["Owner", "IsDone", "IsStopped"])]
[LuaExport(typeof(UIParticle), Module = "KorvaEngine.UI", Members = [
    "Play", "Stop", "Clear", "Emit", "Simulate", "IsPlaying", "ParticleCount", "RateOverTime", "StartLifetime", "StartSpeed", "Spread",
    "StartSize", "Gravity", "MaxParticles", "Texture", "Color", "Transform", "SceneObject", "Name", "GetComponent", "Enabled"])]
public static partial class EngineApi;
