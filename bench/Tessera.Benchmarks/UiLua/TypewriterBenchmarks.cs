using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Lumo;
using Tessera.Platform.Backends;
using Tessera.Platform.Backends.Headless;
using Tessera.Platform.Engine;
using Tessera.Platform.Raylib;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Typography;

namespace Tessera.Benchmarks.UiLua;

/// <summary>
/// The typewriter on a 10,000-character text, headless: whole engine frames while it types one character per
/// frame, measured after <see cref="Typed"/> characters, against frames that show the same characters without
/// typing. Each iteration rewinds the effect and types up to <see cref="Typed"/> first (not measured), then
/// measures 100 frames.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(100)]
public class TypewriterBenchmarks
{
    public const int Length = 10_000;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-bench-typewriter-" + Guid.NewGuid().ToString("N"));
    private Tessera.Platform.Engine.EngineLoop _engine = null!;
    private Text _label = null!;
    private TypewriterEffect _typewriter = null!;
    private string _story = "";
    private int _position;

    [Params(1_000, 5_000, 9_500)]
    public int Typed { get; set; }

    /// <summary>English and Chinese sentences repeated to 10,000 UTF-16 units.</summary>
    public static string Story()
    {
        var sb = new StringBuilder(Length);
        while (sb.Length < Length)
        {
            sb.Append("The quick brown fox jumps over the lazy dog. 敏捷的棕色狐狸跳过了那只懒狗。 ");
        }

        return sb.ToString(0, Length);
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = Tessera.Platform.Engine.EngineLoop.Start(new EngineOptions { DataPath = _dir, PersistentDataPath = _dir }, CreateBackend());
        _engine.TargetFrameRate = 100_000; // no waiting in a window's clock
        var canvas = DefaultControls.CreateCanvas("Canvas", new Vector2(1280, 720));
        _story = Story();
        _label = DefaultControls.CreateText("Story", canvas.Transform, _story, new Vector2(1240, 700), fontSize: 14);
        _label.Color = Color.White;
        _label.VerticalOverflow = VerticalWrapMode.Overflow;
        _typewriter = _label.SceneObject.AddComponent<TypewriterEffect>();
        _typewriter.charsPerSecond = 0;

        // Lay the whole text out once so every glyph is in the atlas before anything is measured.
        _engine.RunFrame();
    }

    protected virtual IBackend CreateBackend() => new HeadlessBackend(1.0 / 60, 1280, 720);

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Characters beyond <see cref="Typed"/> that an iteration may start at instead of rewinding; 0 rewinds every
    /// iteration.
    /// </summary>
    protected virtual int Slack => 0;

    [IterationSetup(Target = nameof(Typing))]
    public void Rewind()
    {
        if (!_typewriter.GetIsActive() || _position < Typed || _position > Typed + Slack)
        {
            _label.text = _story;
            _typewriter.StartEffect();
            _position = 0;
        }

        for (; _position < Typed; _position++)
        {
            _engine.RunFrame();
        }

        if (!_typewriter.GetIsActive())
        {
            throw new InvalidOperationException("The typewriter finished before the measured frames.");
        }
    }

    /// <summary>A frame while typing: the effect, the text's layout of the changed end, its mesh and the drawing.</summary>
    [Benchmark]
    public void Typing()
    {
        _engine.RunFrame();
        _position++;
    }

    [IterationSetup(Target = nameof(Shown))]
    public void ShowPrefix()
    {
        _typewriter.FinishEffect();
        _label.text = _story[..Typed];
        _engine.RunFrame();
    }

    /// <summary>A frame that shows the same number of characters, nothing typing: the cost any text of that length has.</summary>
    [Benchmark(Baseline = true)]
    public void Shown() => _engine.RunFrame();
}

/// <summary>
/// The same in a real window (software GL under Xvfb): the frames include the GPU submission and the swap.
/// Typing thousands of characters takes minutes there, so iterations go on from where the last one stopped, for
/// up to 300 characters past <see cref="TypewriterBenchmarks.Typed"/>.
/// </summary>
public class TypewriterWindowBenchmarks : TypewriterBenchmarks
{
    protected override int Slack => 300;

    protected override IBackend CreateBackend()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("The window benchmarks need an X display: set DISPLAY (for example start Xvfb :97 and DISPLAY=:97).");
        }

        return new RaylibBackend(1280, 720, "Tessera typewriter benchmark", audio: false);
    }
}
