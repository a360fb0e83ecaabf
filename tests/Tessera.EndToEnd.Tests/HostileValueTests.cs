namespace Tessera.EndToEnd.Tests;

/// <summary>Values a script can hand the engine that it cannot use: each is a Lua error naming the member, and the run goes on.</summary>
public sealed class HostileValueTests : IDisposable
{
    private readonly ScriptedGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_crafted_compiled_chunk_is_refused_by_every_load_form_in_a_game_folder_run()
    {
        var run = _game.Play("""
            local d = string.dump(function() local x = "abcdefgh" return x end)
            local i = d:find("\3\0\0\0", 1, true)
            local bad = d:sub(1, i - 1) .. string.pack("<I4", 3 | (0x1FFFF << 15)) .. d:sub(i + 4)
            local left = bad
            local function reader() local c = left left = nil return c end
            p("load", load(bad))
            p("load b", load(bad, "=x", "b"))
            p("reader b", load(reader, "=x", "b"))
            p("loadstring", loadstring(bad))
            at(2, function() p("frame 2") end)
            """, 2);

        Assert.True(run.ExitCode == 0, string.Join("\n", run.Output) + run.Stderr);
        foreach (var form in new[] { "load", "load b", "reader b", "loadstring" })
        {
            Assert.Contains(run.Output, l => l.StartsWith(form + " nil attempt to load a binary chunk", StringComparison.Ordinal));
        }

        Assert.Contains("frame 2", run.Output);
    }

    [Fact]
    public void Unusable_physics_transform_particle_and_time_values_are_refused_and_a_huge_body_is_skipped()
    {
        var run = _game.Play("""
            local V3, SO = KorvaEngine.Vector3, KorvaEngine.SceneObject
            local function try(name, f) local ok, e = pcall(f) p(name, ok, e) end
            local go = SO.New("crate")
            go:AddComponent(typeof(KorvaEngine.Rigidbody))
            local box = go:AddComponent(typeof(KorvaEngine.BoxCollider))
            try("size", function() box.Size = V3.New(1/0, 1, 1) end)
            try("center", function() box.Center = V3.New(0/0, 0, 0) end)
            try("velocity", function() go:GetComponent(typeof(KorvaEngine.Rigidbody)).Velocity = V3.New(0, 1/0, 0) end)
            try("position", function() go.Transform.Position = V3.New(0, 0/0, 0) end)
            try("scale", function() go.Transform.LocalScale = V3.New(-1/0, 1, 1) end)
            try("fixed", function() KorvaEngine.Time.FixedDeltaTime = 1e-9 end)
            local ps = SO.New("sparks"):AddComponent(typeof(KorvaEngine.ParticleSystem))
            try("particles", function() ps.MaxParticles = 2^31 - 1 end)
            try("speed", function() ps.StartSpeed = 0/0 end)
            -- Finite but far too large for the physics world: that body is left out, the others go on falling.
            local huge = SO.New("huge")
            huge:AddComponent(typeof(KorvaEngine.Rigidbody))
            huge:AddComponent(typeof(KorvaEngine.BoxCollider))
            huge.Transform.LocalScale = V3.New(1e38, 1e38, 1e38)
            local y0 = go.Transform.Position.y
            at(30, function() p("fell", go.Transform.Position.y < y0) end)
            """, 30);

        Assert.True(run.ExitCode == 0, string.Join("\n", run.Output) + run.Stderr);
        (string Name, string Member)[] refused = [("size", "KorvaEngine.BoxCollider.Size"), ("center", "KorvaEngine.BoxCollider.Center"),
            ("velocity", "KorvaEngine.Rigidbody.Velocity"), ("position", "KorvaEngine.Transform.Position"),
            ("scale", "KorvaEngine.Transform.LocalScale"), ("fixed", "KorvaEngine.Time.FixedDeltaTime"),
            ("particles", "KorvaEngine.ParticleSystem.MaxParticles"), ("speed", "KorvaEngine.ParticleSystem.StartSpeed")];
        foreach (var (name, member) in refused)
        {
            Assert.Contains(run.Output, l => l.StartsWith(name + " false ", StringComparison.Ordinal) && l.Contains(member + ": ArgumentOutOfRangeException"));
        }

        Assert.Contains("fell true", run.Output);
        Assert.Single(run.Errors, l => l.Contains("Physics: the BoxCollider on 'huge' is left out", StringComparison.Ordinal));
    }

    [Fact]
    public void A_deep_chain_stops_at_the_depth_limit_and_many_roots_are_destroyed_in_one_frame()
    {
        var run = _game.Play("""
            local SO = KorvaEngine.SceneObject
            local prev = SO.New("c1")
            local ok, e = pcall(function()
              for i = 2, 58000 do local o = SO.New("c" .. i) o.Transform:SetParent(prev.Transform) prev = o end
            end)
            p("chain", ok, e)
            p("deepest", prev.Name, prev.Transform.Position.x)
            local ok2, e2 = pcall(LuaInspector.Dump, {}, 50000)
            p("dump", ok2, e2)
            local roots = {}
            for i = 1, 200000 do roots[i] = SO.New("r") end
            at(1, function() for i = 1, #roots do KorvaEngine.Object.Destroy(roots[i]) end end)
            at(2, function()
              local alive = 0
              for i = 1, #roots do if not IsNull(roots[i]) then alive = alive + 1 end end
              p("alive", alive)
            end)
            """, 3);

        Assert.True(run.ExitCode == 0, string.Join("\n", run.Output) + run.Stderr);
        Assert.Contains(run.Output, l => l.StartsWith("chain false ", StringComparison.Ordinal)
            && l.Contains("hierarchy deeper than 1000: 'c1001' cannot go under 'c1000'"));
        Assert.Contains("deepest c1000 0.0", run.Output);
        Assert.Contains(run.Output, l => l.StartsWith("dump false ", StringComparison.Ordinal) && l.Contains("depth deeper than 200"));
        Assert.Contains("alive 0", run.Output);
    }
}
