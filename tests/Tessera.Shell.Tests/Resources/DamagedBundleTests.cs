using Tessera.Platform.Content;

namespace Tessera.Shell.Tests.Resources;

/// <summary>Damaged bundle files through both loaders: each load ends, with an asset or with nothing, never a throw or a hang.</summary>
public sealed class DamagedBundleTests : ResourceFixture
{
    private const int Cases = 150;

    /// <summary>A small bundle named after the case (so each case is its own bundle) and a few bytes damaged or cut.</summary>
    private static byte[] Damaged(int seed)
    {
        var random = new Random(seed);
        var w = new BundleWriter("case" + seed.ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
        w.AddText("a.txt", System.Text.Encoding.UTF8.GetBytes(new string('a', 3000)));
        w.AddTexture("icon.png", Png(8, 8));
        w.AddText("b.txt", [1, 2, 3]);
        var bytes = w.ToArray();
        switch (seed % 3)
        {
            case 0:
                for (var i = 0; i < 1 + random.Next(4); i++)
                {
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 + random.Next(255));
                }

                return bytes;
            case 1:
                return bytes[..random.Next(bytes.Length)];
            default:
                bytes[32 + random.Next(Math.Min(64, bytes.Length - 32))] = (byte)random.Next(256); // the table of contents
                return bytes;
        }
    }

    [Fact]
    public void The_synchronous_loader_survives_damaged_files()
    {
        for (var i = 0; i < Cases; i++)
        {
            var name = "case" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
            WriteScrambled(Util.UnpackPath + name, Damaged(i));
            ListEntry("Assets/ResAB/" + name + "/a.txt", name);
            ListEntry("Assets/ResAB/" + name + "/icon.png", name);
        }

        var loader = Ready().SyncLoader;
        var opened = 0;
        for (var i = 0; i < Cases; i++)
        {
            var name = "case" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
            var text = loader.LoadAsset<TextAsset>(name + "/a.txt", null);
            var icon = loader.LoadAsset<Texture>(name + "/icon.png", null);
            opened += loader.Bundles[name] is null ? 0 : 1;
            Assert.True(text is null || text.Text.Length == 3000);
            Assert.True(icon is null || icon.Width == 8);
        }

        Assert.InRange(opened, 1, Cases - 1); // some damage hits only the payloads
        Assert.Contains(Errors, e => e.Contains("truncated", StringComparison.Ordinal));
        Assert.Contains(Errors, e => e.Contains("checksum", StringComparison.Ordinal));
    }

    [Fact]
    public void The_asynchronous_loader_ends_every_request_for_damaged_files()
    {
        for (var i = 0; i < Cases; i++)
        {
            var name = "case" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
            WriteScrambled(Util.UnpackPath + name, Damaged(i));
            ListEntry("Assets/ResAB/" + name + "/a.txt", name);
        }

        var manager = Ready();
        var answers = new int[Cases];
        var nils = 0;
        for (var i = 0; i < Cases; i++)
        {
            var index = i;
            manager.LoadAssetAsync<TextAsset>("case" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + "/a.txt", o =>
            {
                Assert.True(o is null || ((TextAsset)o).Text.Length == 3000);
                answers[index]++;
                nils += o is null ? 1 : 0;
            }, null);
        }

        RunUntil(() => answers.All(n => n > 0));
        Settle(3);

        Assert.All(answers, n => Assert.Equal(1, n)); // every request called back exactly once
        var failed = Errors.Count(e => e.StartsWith("OnLoadAsset failed--->>>case", StringComparison.Ordinal));
        Assert.InRange(failed, 1, nils); // a failed bundle answers nil; an opened one may still lack a damaged asset
        Assert.InRange(nils, 1, Cases - 1);
    }
}
