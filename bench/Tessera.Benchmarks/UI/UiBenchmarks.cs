using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessera.Engine.UI;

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
/// A label typed out as the typewriter does: a plain settled prefix plus ten characters in colour tags, set
/// anew each frame; the cost of rebuilding and drawing it as the prefix grows.
/// </summary>
[MemoryDiagnoser]
public class TextGrowthBenchmarks
{
    private UiScene _scene = null!;
    private Text _text = null!;
    private string _prefix = "";
    private int _round;

    [Params(1000, 5000, 10000)]
    public int Characters { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new UiScene(window: false);
        _text = DefaultControls.CreateText("Story", _scene.Canvas.Transform, "", new Vector2(1200, 700), fontSize: 14);
        var chars = "天地玄黄宇宙洪荒日月盈昃辰宿列张 the quick brown fox ";
        _prefix = string.Concat(Enumerable.Range(0, Characters).Select(i => chars[i % chars.Length]));
        _text.text = _prefix;
        _scene.Ui.Update();
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void Typewriter_frame()
    {
        _round++;
        var fading = new System.Text.StringBuilder(_prefix, _prefix.Length + 300);
        for (var k = 0; k < 10; k++)
        {
            fading.Append("<color=#FFFFFF").Append(((_round + k) % 256).ToString("X2")).Append('>').Append('字').Append("</color>");
        }

        _text.text = fading.ToString();
        var graphics = _scene.Engine.Backend.Graphics;
        graphics.BeginDraw(default);
        _scene.Ui.Draw(graphics);
        graphics.EndDraw();
    }
}
