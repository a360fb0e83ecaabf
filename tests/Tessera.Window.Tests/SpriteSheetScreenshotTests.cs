/*
 * Builds an 8×8 texture in Lua, shows one quarter of it on each of four 160×160 canvas images, and
 * checks the colours in a rendered frame. The quarters are chosen in three ways: by grid cell, by
 * pixel rectangle and by normalised UV rectangle. The test writes the script into a temporary
 * folder, has ScriptShot run it and return pixels and printed text, then samples one point per
 * image.
 */
namespace Tessera.Window.Tests;

/// <summary>Parts of one texture drawn by images and a raw image, cut and placed by a script.</summary>
[Trait("Category", "Window")]
public sealed class SpriteSheetScreenshotTests : WindowTest, IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-sheetshot-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task Grid_cells_a_rect_sprite_and_a_uv_rect_each_show_their_quarter_of_the_sheet()
    {
        // An 8×8 sheet of four 4×4 quarters: red top left, green top right, blue bottom left, white bottom right.
        ScriptShot.Prepare(_dir, """
            local KE = KorvaEngine
            local sheet = KE.Texture.New(8, 8)
            local colours = { KE.Color.red, KE.Color.green, KE.Color.blue, KE.Color.white }
            for y = 0, 7 do
              for x = 0, 7 do
                sheet:SetPixel(x, y, colours[(y // 4) * 2 + (x // 4) + 1])
              end
            end
            sheet:Apply()
            local canvas = KE.UI.DefaultControls.CreateCanvas("SheetCanvas", KE.Vector2.New(1280, 720))
            local function place(x, component)
              local o = KE.SceneObject.New("At" .. x, typeof(KE.RectTransform))
              o.Transform:SetParent(canvas.Transform, false)
              o.Transform.SizeDelta = KE.Vector2.New(160, 160)
              o.Transform.AnchoredPosition = KE.Vector2.New(x, 0)
              return o:AddComponent(component)
            end
            local cells = KE.Sprite.Grid(sheet, 4, 4)
            place(-420, typeof(KE.UI.Image)).Sprite = cells[4]
            place(-140, typeof(KE.UI.Image)).Sprite = cells[2]
            place(140, typeof(KE.UI.Image)).Sprite = KE.Sprite.Create(sheet, KE.Rect.New(0, 4, 4, 4))
            local raw = place(420, typeof(KE.UI.RawImage))
            raw.Texture = sheet
            raw.UvRect = KE.Rect.New(0.5, 0.5, 0.5, 0.5)
            print("UVRECT " .. tostring(raw.UvRect))
            LuaEntry = { OnLuaGlobalCall = function() end }
            """);
        var printed = "";
        var (pixels, width, height) = await ScriptShot.RunAsync(_dir, 5, o => printed = o);
        Assert.Contains("UVRECT (x:0.50, y:0.50, width:0.50, height:0.50)", printed, StringComparison.Ordinal);

        // Sampled in the upper left quarter of each image: a whole-sheet drawing would show red there.
        int[][] expected = [[255, 255, 255], [0, 255, 0], [0, 0, 255], [255, 255, 255]];
        // The images are centred vertically and 160 units high, so their upper half is 80 units
        // and its middle lies 40 above the centre. A 720-pixel-high shot gives 360 - 40 = 320.
        var cy = (height / 2) - (height * 40 / 720);
        for (var i = 0; i < 4; i++)
        {
            // Image centres are 280 units apart from -420 on, and the further -40 moves the sample
            // to the middle of the left half. At width 1280, image 0 gives 640 - 460 = 180 and
            // image 3 gives 640 + 380 = 1020.
            var x = (width / 2) + (width * ((i * 280) - 420 - 40) / 1280);
            Assert.True(ScriptShot.Near(pixels, width, x, cy, expected[i]), "image " + i + ": " + ScriptShot.Describe(pixels, width, x, cy));
        }
    }
}
