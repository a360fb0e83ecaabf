/*
 * Builds a fixed UI tree on a running engine so that benchmarks can measure frames over it. The
 * constructor starts the engine on a headless or a windowed backend, creates the canvas, the event
 * system and the cards, and runs two frames before it returns. Callers then drive frames through
 * Engine or Ui and change texts through Labels. Dispose comes last, as it ends the engine they all
 * depend on.
 */
using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Backends.Headless;
using Tessera.Platform.Engine;
using Tessera.Platform.Raylib;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Typography;

namespace Tessera.Benchmarks.UI;

/// <summary>
/// The benchmark UI: 200 cards on a 1280×720 canvas, each a background image with eight child images and one
/// text label sized by a content size fitter: 2,000 elements, 200 of them texts.
/// </summary>
internal sealed class UiScene : IDisposable
{
    public const int Cards = 200;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-bench-ui-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// With zero cards only the canvas and the event system are made, for a benchmark that adds its
    /// own content.
    /// </summary>
    public UiScene(bool window, int cards = Cards)
    {
        IBackend backend = window ? new RaylibBackend(1280, 720, "Tessera UI benchmark", audio: false) : new HeadlessBackend(1.0 / 60, 1280, 720);
        Engine = Tessera.Platform.Engine.EngineLoop.Start(new EngineOptions { DataPath = _dir, PersistentDataPath = _dir }, backend);
        Engine.TargetFrameRate = 100_000; // no waiting in the window's clock
        Canvas = DefaultControls.CreateCanvas("Canvas", new Vector2(1280, 720));
        DefaultControls.EnsureEventSystem();
        for (var i = 0; i < cards; i++)
        {
            var column = i % 20;
            var row = i / 20;
            // Cells of 64 by 70 leave a gap of 4 around each card. Card 199 is column 19, row 9,
            // at (608, -310); a row 10 would lie at -380, past the canvas edge at -360.
            var card = DefaultControls.CreateImage("Card" + i, Canvas.Transform, new Vector2(60, 66), new Vector2(-608 + (column * 64), 320 - (row * 70)), new Color(0.2f, 0.3f, 0.5f));
            for (var k = 0; k < 8; k++)
            {
                var dot = DefaultControls.CreateImage("Dot" + k, card.Transform, new Vector2(12, 12), new Vector2(-21 + ((k % 4) * 14), 6 - ((k / 4) * 14)), new Color(k / 8f, 0.8f, 0.4f));
                dot.RaycastTarget = k % 2 == 0;
            }

            var label = DefaultControls.CreateText("Label", card.Transform, "卡片 " + i, new Vector2(56, 16), new Vector2(0, -22), 12);
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = Color.White;
            label.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
            Labels.Add(label);
        }

        Engine.RunFrame();
        Engine.RunFrame();
    }

    public Tessera.Platform.Engine.EngineLoop Engine { get; }

    public Canvas Canvas { get; }

    public List<Text> Labels { get; } = [];

    public UISystem Ui => UISystem.Current!;

    public void Dispose()
    {
        // The engine goes first because the directory deleted next is its data path.
        Engine.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
