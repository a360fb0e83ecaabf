using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Events;
using Tessera.Platform.UI.Typography;

namespace Tessera.Benchmarks.UI;

/// <summary>Per-frame UI work on 2,000 elements with 200 labels, headless (no GPU): layout, raycast, drawing.</summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private UiScene _scene = null!;
    private PointerEventData _pointer = null!;
    private readonly List<RaycastResult> _hits = [];
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new UiScene(window: false);
        _pointer = new PointerEventData(EventSystem.Current) { Position = new Vector2(640 - 608 - 7, 360 + 320 + 6) };
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    /// <summary>A frame where nothing changed: screen fit, drawing order walk, no rebuilds.</summary>
    [Benchmark]
    public void Update_nothing_changed() => _scene.Ui.Update();

    /// <summary>Every label gets a new text: 200 fitter runs and 200 text meshes rebuilt.</summary>
    [Benchmark]
    public void Layout_all_labels_changed()
    {
        _round++;
        var labels = _scene.Labels;
        for (var i = 0; i < labels.Count; i++)
        {
            labels[i].text = (_round & 1) == 0 ? "卡片 " + i : "Card " + i + "!";
        }

        _scene.Ui.Update();
    }

    /// <summary>One pointer raycast over all canvases (with the UI update pass it runs first).</summary>
    [Benchmark]
    public int Raycast()
    {
        EventSystem.Current!.RaycastAll(_pointer, _hits);
        return _hits.Count;
    }

    /// <summary>Drawing all 2,000 elements: vertex transform and batching into the (headless) device.</summary>
    [Benchmark]
    public void Draw()
    {
        var graphics = _scene.Engine.Backend.Graphics;
        graphics.BeginDraw(default);
        _scene.Ui.Draw(graphics);
        graphics.EndDraw();
    }

    /// <summary>A whole engine frame: input, event system, ticks, UI update and drawing.</summary>
    [Benchmark]
    public void Frame() => _scene.Engine.RunFrame();
}

/// <summary>The same UI in a real window (software GL under Xvfb): whole frames including the GPU submission and swap.</summary>
[MemoryDiagnoser]
public class UiWindowBenchmarks
{
    private UiScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("The window benchmarks need an X display: set DISPLAY (for example start Xvfb :97 and DISPLAY=:97).");
        }

        _scene = new UiScene(window: true);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void Frame() => _scene.Engine.RunFrame();
}

/// <summary>
/// A label typed out as the typewriter does it, alone on its canvas: a plain settled prefix that grows by a
/// character and ten characters in colour tags behind it, set anew each frame, then laid out and drawn. With
/// the window, the frame is drawn and presented too.
/// </summary>
[MemoryDiagnoser]
public class TextGrowthBenchmarks
{
    private UiScene _scene = null!;
    private Text _text = null!;
    private string _source = "";
    private int _round;

    [Params(1000, 5000, 10000)]
    public int Characters { get; set; }

    [Params(false, true)]
    public bool Window { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (Window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("The window benchmarks need an X display: set DISPLAY (for example start Xvfb :97 and DISPLAY=:97).");
        }

        _scene = new UiScene(Window, cards: 0);
        _text = DefaultControls.CreateText("Story", _scene.Canvas.Transform, "", new Vector2(1200, 700), fontSize: 12);
        _text.Alignment = TextAnchor.UpperLeft;
        _text.VerticalOverflow = VerticalWrapMode.Overflow;
        var chars = "天地玄黄宇宙洪荒日月盈昃辰宿列张 the quick brown fox ";
        _source = string.Concat(Enumerable.Range(0, Characters + 20).Select(i => chars[i % chars.Length]));
        _text.text = _source[..Characters];
        _scene.Engine.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void Typewriter_frame()
    {
        // The settled prefix alternates between N and N + 1 characters, so every frame changes the end.
        _round++;
        var settled = Characters + (_round & 1);
        var fading = new System.Text.StringBuilder(_source, 0, settled, settled + 300);
        for (var k = 0; k < 10; k++)
        {
            fading.Append("<color=#FFFFFF").Append(((_round + k) % 256).ToString("X2")).Append('>').Append(_source[settled + k]).Append("</color>");
        }

        _text.text = fading.ToString();
        _scene.Engine.RunFrame();
    }
}
