/*
 * Checks particle ageing, emission and gravity through the quads in the particle mesh. One test
 * steps time by hand with Simulate, the other lets Frame drive a playing emitter; both call
 * Rebuild before reading Mesh.
 */
using System.Numerics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;
using Tessera.Testing;

namespace Tessera.Platform.Tests.UI;

public sealed class UIParticleTests : UIFixture
{
    [Fact]
    public void Each_particle_is_a_quad_that_fades_over_its_lifetime_and_then_goes()
    {
        var obj = new SceneObject("Sparks", typeof(RectTransform));
        obj.Transform.SetParent(Root, false);
        var particles = obj.AddComponent<UIParticle>();
        particles.StartSpeed = 0;
        particles.StartSize = 10;
        particles.StartLifetime = 1;
        particles.Emit(3);
        particles.Simulate(0.25f);
        particles.Rebuild();
        Assert.Equal(3 * 6, particles.Mesh.Count);
        // With no speed the particles stay at the origin, so a size of 10 puts the corners at 5
        // either side. Alpha is 1 - 0.25 / 1 = 0.75.
        Assert.All(particles.Mesh, v => Assert.InRange(MathF.Abs(v.Position.X), 4.99f, 5.01f));
        Assert.All(particles.Mesh, v => Assert.Equal(0.75f, v.Color.A, 3));

        // The age is now 0.25 + 0.8 = 1.05, past the lifetime of 1.
        particles.Simulate(0.8f);
        particles.Rebuild();
        Assert.Empty(particles.Mesh);
    }

    [Fact]
    public void Playing_emits_on_the_frame_tick_and_gravity_bends_the_path()
    {
        var obj = new SceneObject("Fall", typeof(RectTransform));
        obj.Transform.SetParent(Root, false);
        var particles = obj.AddComponent<UIParticle>();
        particles.StartSpeed = 0;
        particles.Gravity = new Vector2(0, -100);
        particles.RateOverTime = 60;
        particles.Play();
        Frame(30);
        // Thirty frames are half a second, and 60 * 0.5 = 30 particles.
        Assert.InRange(particles.ParticleCount, 25, 31);
        particles.Stop();
        particles.Rebuild();
        // Without gravity no quad would reach below -4 (half its size); after half a second the oldest is near -12.5.
        Assert.InRange(particles.Mesh.Min(v => v.Position.Y), -20f, -10f);
    }
}
