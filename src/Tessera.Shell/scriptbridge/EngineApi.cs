using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Lua;

namespace Tessera;

/// <summary>
/// Engine classes the scripts use directly, in the module the script bundles carry ("KorvaEngine"), with the
/// members listed. <see cref="RegisterCallbacks"/> adds the callback types those members take. Component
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
    "GetComponentsInChildren", "GetComponentInParent", "Destroy", "Instantiate"])]
[LuaExport(typeof(Time), Module = "KorvaEngine", Members = [
    "DeltaTime", "UnscaledDeltaTime", "TimeSinceStart", "UnscaledTime", "TimeScale", "FixedDeltaTime", "FrameCount", "RealtimeSinceStartup"])]
[LuaExport(typeof(Screen), Module = "KorvaEngine", Members = ["Width", "Height", "SleepTimeout"])]
[LuaExport(typeof(Application), Module = "KorvaEngine", Members = [
    "DataPath", "PersistentDataPath", "StreamingAssetsPath", "Platform", "IsEditor", "IsMobilePlatform", "TargetFrameRate", "Quit"])]
[LuaExport(typeof(RuntimePlatform), Module = "KorvaEngine")]
[LuaExport(typeof(RectTransform), Module = "KorvaEngine", Members = [
    "AnchorMin", "AnchorMax", "Pivot", "AnchoredPosition", "SizeDelta",
    "LocalPosition", "Position", "LocalScale", "LocalEulerAngles", "LocalRotation", "Rotation", "Parent", "SetParent", "Find",
    "ChildCount", "GetChild", "SiblingIndex", "SetAsFirstSibling", "SetAsLastSibling", "SceneObject", "Name",
    "GetComponent", "GetComponentInChildren", "Destroy"])]
[LuaExport(typeof(Asset), Module = "KorvaEngine", Members = ["Name"])]
[LuaExport(typeof(TextAsset), Module = "KorvaEngine", Members = ["New", "Name", "Bytes", "Text"])]
[LuaExport(typeof(Texture), Module = "KorvaEngine", Members = ["New", "Name", "Width", "Height", "GetPixel", "SetPixel", "Apply"])]
[LuaExport(typeof(Sprite), Module = "KorvaEngine", Members = ["Whole", "Name", "Texture", "Pivot", "PixelsPerUnit"])]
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
[LuaExport(typeof(Tessera.Engine.AnimationEvent), Module = "KorvaEngine", Members = [
    "New", "Time", "FunctionName", "StringParameter", "FloatParameter", "IntParameter"])]
[LuaExport(typeof(AnimatorController), Module = "KorvaEngine", Members = ["New", "Name", "FindClip", "AddClip", "AddParameter"])]
[LuaExport(typeof(AnimatorControllerParameterType), Module = "KorvaEngine")]
[LuaExport(typeof(Animator), Module = "KorvaEngine", Members = [
    "Controller", "Speed", "CurrentClip", "Time", "Play", "GetFloat", "SetFloat", "GetInteger", "SetInteger", "GetBool", "SetBool",
    "SetTrigger", "ResetTrigger", "Enabled", "SceneObject", "Transform", "Name", "GetComponent"])]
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
    "CreateCanvas", "EnsureEventSystem", "CreateUIObject", "CreateImage", "CreateText", "CreateButton", "CreateToggle", "CreateSlider"])]
[LuaExport(typeof(Canvas), Module = "KorvaEngine.UI", Members = ["Transform", "SceneObject", "SortingOrder", "GetComponent"])]
[LuaExport(typeof(Text), Module = "KorvaEngine.UI", Members = [
    "text", "FontSize", "Color", "Alignment", "Transform", "SceneObject", "GetComponent", "Enabled"])]
[LuaExport(typeof(Image), Module = "KorvaEngine.UI", Members = [
    "Sprite", "Color", "FillAmount", "Transform", "SceneObject", "GetComponent", "Enabled"])]
[LuaExport(typeof(Button), Module = "KorvaEngine.UI", Members = ["OnClick", "Transform", "SceneObject", "GetComponent", "Enabled"])]
[LuaExport(typeof(UIEvent), Module = "KorvaEngine.UI", Members = ["AddListener", "RemoveAllListeners", "ListenerCount"])]
[LuaExport(typeof(TextAnchor), Module = "KorvaEngine.UI")]
public static partial class EngineApi
{
    /// <summary>Callback types that engine members take from scripts.</summary>
    public static void RegisterCallbacks(LuaRuntime runtime) => runtime.RegisterDelegate<Action>(static f => () => f.Call());
}
