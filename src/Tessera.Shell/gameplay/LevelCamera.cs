using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.Rendering;

namespace Lumo;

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
