using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.Rendering;
using Tessera.Platform.UI;

namespace Lumo
{
    /// <summary>
    /// Sets its orthographic camera's size from the screen's shape. Both ratio limits are 6 : 13, so the size is
    /// always the standing size, whatever the screen.
    /// </summary>
    /// <remarks>The screen-size check runs every frame: a changed window size computes the size again.</remarks>
    [StoredName("Lumo.LevelCamera")]
    public class LevelCamera : Behaviour
    {
        public const float StandWPerH = 0.46153843f;
        public const float MaxWPerH = 0.46153843f;
        public const float StandHPerW = 2.1666667f;
        public const float MaxHPerW = 2.1666667f;

        public float MaxCameraSize = 30f;

        private float StandCameraSize = 12.5f;
        private int _width;
        private int _height;
        private Camera? _camera;

        internal float StandingSize => StandCameraSize;

#pragma warning disable IDE1006 // scripts call it by this name
        public void changeSize(float newSize)
        {
            StandCameraSize = newSize;
            ComputeSize();
        }
#pragma warning restore IDE1006

        protected override void OnCreate()
        {
            _camera = GetComponent<Camera>();
            if (_camera is not null)
            {
                StandCameraSize = _camera.OrthographicSize;
            }
        }

        protected override void Start() => ComputeSize();

        protected override void Update()
        {
            if (_width != Screen.Width || _height != Screen.Height)
            {
                ComputeSize();
            }
        }

        private void ComputeSize()
        {
            _width = Screen.Width;
            _height = Screen.Height;
            var camera = _camera ??= GetComponent<Camera>();
            if (camera is null)
            {
                return;
            }

            var r = _height > 0 ? _width / (float)_height : StandWPerH;
            camera.OrthographicSize = StandCameraSize + ((Math.Clamp(r, StandWPerH, MaxWPerH) - StandWPerH) * (MaxCameraSize - StandCameraSize));
        }
    }

    /// <summary>Keeps every active particle system of an effect at local scaling and one uniform scale, every frame.</summary>
    [StoredName("Lumo.PSScale")]
    public class PSScale : Behaviour
    {
#pragma warning disable IDE1006 // scripts know it by this name
        public float psScaleFloat = 1f;
#pragma warning restore IDE1006

        protected override void Update()
        {
            foreach (var system in GetComponentsInChildren<ParticleSystem>())
            {
                system.ScalingMode = ParticleScalingMode.Local;
                system.Transform.LocalScale = new System.Numerics.Vector3(psScaleFloat);
            }
        }
    }

    /// <summary>Relays animation events of an animated sub-object to the model's role model.</summary>
    [StoredName("Lumo.AnimationEvent")]
    public class AnimationEvent : Behaviour
    {
        private RoleModel? roleModel;

        internal RoleModel? FoundRoleModel => roleModel;

#pragma warning disable IDE1006 // animation events and scripts call it by this name
        public void onAnimationEvent(string eventName) => roleModel?.onAnimationEvent(eventName);
#pragma warning restore IDE1006

        protected override void Start() => roleModel = RoleModel.SearchFrom(SceneObject);
    }

    /// <summary>Read-only debug switches from the preference store.</summary>
    public class DebugManager
    {
        public static DebugManager Instance { get; } = new();

#pragma warning disable IDE1006 // scripts call these by their lower-case names
        /// <summary>True when the integer under <paramref name="keyName"/> is 1; a missing key is false.</summary>
        public static bool getBoolValue(string keyName) => Prefs.GetInt(keyName, 0) == 1;

        public static int getIntValue(string keyName) => Prefs.GetInt(keyName, 0);

        public static string getStringValue(string keyName) => Prefs.GetString(keyName, "");
#pragma warning restore IDE1006
    }
}

namespace Tessera
{
    /// <summary>
    /// The scene's ambient and reflection settings. Applying them pushes every one to the renderer; that happens
    /// when the component starts and after each set of a colour property, never after a plain field set.
    /// </summary>
    [StoredName("Tessera.LightRender")]
    public class LightRender : Behaviour
    {
#pragma warning disable IDE1006 // scripts and scenes know these fields by their lower-case names
        public AmbientMode ambientMode = AmbientMode.Trilight;
        public Color ambientSkyColor = new(1f, 1f, 1f, 1f);
        public Color ambientEquatorColor = new(1f, 0.745404f, 0.723055f, 1f);
        public Color ambientGroundColor = new(0.527115f, 1f, 0.887923f, 1f);
        public DefaultReflectionMode defaultReflectionMode = DefaultReflectionMode.Skybox;
        public int defaultReflectionResolution = 256;
        public float reflectionIntensity = 0.5f;
        public int reflectionBounces = 1;
        public Light? sunSourc;
#pragma warning restore IDE1006

        public Color AmbientSkyColor
        {
            get => ambientSkyColor;
            set
            {
                ambientSkyColor = value;
                Apply();
            }
        }

        public Color AmbientEquatorColor
        {
            get => ambientEquatorColor;
            set
            {
                ambientEquatorColor = value;
                Apply();
            }
        }

        public Color AmbientGroundColor
        {
            get => ambientGroundColor;
            set
            {
                ambientGroundColor = value;
                Apply();
            }
        }

        protected override void Start() => Apply();

        private void Apply()
        {
            RenderSettings.AmbientMode = ambientMode;
            RenderSettings.AmbientSkyColor = ambientSkyColor;
            RenderSettings.AmbientEquatorColor = ambientEquatorColor;
            RenderSettings.AmbientGroundColor = ambientGroundColor;
            RenderSettings.DefaultReflectionMode = defaultReflectionMode;
            RenderSettings.DefaultReflectionResolution = defaultReflectionResolution;
            RenderSettings.ReflectionIntensity = reflectionIntensity;
            RenderSettings.ReflectionBounces = reflectionBounces;
            RenderSettings.Sun = sunSourc;
        }
    }

    /// <summary>
    /// Renders its camera into a temporary texture <see cref="rate"/> times the size of a raw UI image and shows
    /// it there. The texture goes back to the pool when the component goes away.
    /// </summary>
    [StoredName("Tessera.RawImageCamera")]
    public class RawImageCamera : Behaviour
    {
#pragma warning disable IDE1006 // scenes know these fields by their lower-case names
        public RawImage? rawImg;
        public float rate = 1.5f;
#pragma warning restore IDE1006

        private RenderTexture? _texture;
        private Camera? _camera;

        internal RenderTexture? Texture => _texture;

        protected override void Start()
        {
            _camera = GetComponent<Camera>();
            if (rawImg is null || _camera is null)
            {
                Log.Warning("RawImageCamera on '" + SceneObject.Name + "' needs a camera on its object and a raw image; it does nothing.");
                return;
            }

            var rect = rawImg.RectTransform.Rect;
            var width = (int)(rect.Width * rate);
            var height = (int)(rect.Height * rate);
            if (width <= 0 || height <= 0)
            {
                Log.Warning("RawImageCamera on '" + SceneObject.Name + "' has an empty image (" + width + "x" + height + "); it does nothing.");
                return;
            }

            _texture = RenderTexture.GetTemporary(width, height, 16, RenderTextureFormat.ARGB32);
            _camera.TargetTexture = _texture;
            rawImg.Texture = _texture.ColorBuffer;
        }

        protected override void OnDestroy()
        {
            if (_texture is null)
            {
                return;
            }

            if (_camera is { IsDestroyed: false } && _camera.TargetTexture == _texture)
            {
                _camera.TargetTexture = null;
            }

            if (rawImg is { IsDestroyed: false } && rawImg.Texture == _texture.ColorBuffer)
            {
                rawImg.Texture = null;
            }

            RenderTexture.ReleaseTemporary(_texture);
            _texture = null;
        }
    }

    /// <summary>
    /// Reports the screen resolution when it starts, and tells Lua of a window-size change.
    /// </summary>
    /// <remarks>
    /// The size check runs once per frame: a size that differs from the one last seen is stored and sent as
    /// "LuaCall" with the window-size-changed code. The size at start counts as seen, so an unchanged window
    /// sends nothing.
    /// </remarks>
    [StoredName("Tessera.MyResolution")]
    public class MyResolution : ManagedBehaviour
    {
        private int _width;
        private int _height;

        protected override void Start()
        {
            var resolution = Screen.CurrentResolution;
            Log.Info("Screen.width:" + resolution.Width);
            Log.Info("Screen.height:" + resolution.Height);
            _width = Screen.Width;
            _height = Screen.Height;
        }

        protected override void Update()
        {
            if (_width != Screen.Width || _height != Screen.Height)
            {
                _width = Screen.Width;
                _height = Screen.Height;
                facade.SendMessage(NotiConst.LUA_CALL, NotiConst.LUA_CALL_WIN_SIZE_CHG);
            }
        }
    }
}
