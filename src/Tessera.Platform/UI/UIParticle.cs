using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI;

/// <summary>
/// Particles drawn by a canvas in the element's own space, so they sort and clip with the UI around them
/// instead of being drawn by a camera. Each frame it emits at <see cref="RateOverTime"/>, moves and ages the
/// live particles and rebuilds its mesh as one quad per particle, fading each out over its lifetime.
/// </summary>
[StoredName("Tessera.Engine.UI.UIParticle")]
public sealed class UIParticle : Graphic
{
    private readonly List<Particle> _particles = [];
    private readonly Random _random = new();
    private float _emitCarry;

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
    }

    [Serialized] private Texture? _texture;

    /// <summary>The picture each particle shows; a plain square without one.</summary>
    public Texture? Texture
    {
        get => _texture;
        set
        {
            _texture = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => _texture;

    /// <summary>True between Play and Stop, while new particles are made.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>How many particles are alive.</summary>
    public int ParticleCount => _particles.Count;

    /// <summary>Particles emitted per second while playing.</summary>
    [field: Serialized] public float RateOverTime { get; set => field = Finite.CheckNotNegative(value, nameof(RateOverTime)); } = 10;

    /// <summary>Seconds a particle lives.</summary>
    [field: Serialized] public float StartLifetime { get; set => field = Finite.CheckNotNegative(value, nameof(StartLifetime)); } = 1;

    /// <summary>Units per second, in a random direction within <see cref="Spread"/> degrees of up.</summary>
    [field: Serialized] public float StartSpeed { get; set => field = Finite.Check(value, nameof(StartSpeed)); } = 50;

    /// <summary>The cone new particles fly out in, in degrees around up (360: every way).</summary>
    [field: Serialized] public float Spread { get; set => field = Finite.Check(value, nameof(Spread)); } = 360;

    /// <summary>Width and height of a particle's quad.</summary>
    [field: Serialized] public float StartSize { get; set => field = Finite.CheckNotNegative(value, nameof(StartSize)); } = 8;

    /// <summary>Added to each particle's velocity per second (y up).</summary>
    [field: Serialized] public Vector2 Gravity { get; set => field = Finite.Check(value, nameof(Gravity)); }

    /// <summary>At most the engine's particle limit (the ParticleLimit setting).</summary>
    [field: Serialized] public int MaxParticles { get; set => field = Rendering.ParticleSystem.CheckParticleCount(value, nameof(MaxParticles)); } = 200;

    internal override string? UnusableMember()
    {
        (string Name, float Value)[] floats = [(nameof(RateOverTime), RateOverTime), (nameof(StartLifetime), StartLifetime), (nameof(StartSpeed), StartSpeed),
            (nameof(Spread), Spread), (nameof(StartSize), StartSize), (nameof(Gravity), Gravity.X), (nameof(Gravity), Gravity.Y)];
        foreach (var (name, value) in floats)
        {
            if (!float.IsFinite(value))
            {
                return name;
            }
        }

        return Rendering.ParticleSystem.IsParticleCount(MaxParticles) ? null : nameof(MaxParticles);
    }

    /// <summary>Starts making particles.</summary>
    public void Play() => IsPlaying = true;

    /// <summary>Stops emitting; particles alive go on to the end of their lifetime.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear()
    {
        _particles.Clear();
        _emitCarry = 0;
        SetVerticesDirty();
    }

    /// <summary>Emits up to <paramref name="count"/> particles at once, within <see cref="MaxParticles"/>.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && _particles.Count < MaxParticles; i++)
        {
            var angle = (90 + (_random.NextSingle() - 0.5f) * Spread) * MathF.PI / 180;
            _particles.Add(new Particle
            {
                Position = (RectTransform.Rect.Min + RectTransform.Rect.Max) / 2,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * StartSpeed,
                Lifetime = MathF.Max(StartLifetime, 0.0001f),
            });
        }

        SetVerticesDirty();
    }

    /// <summary>Advances the particles by <paramref name="seconds"/>; the frame tick calls it with the frame time.</summary>
    public void Simulate(float seconds)
    {
        if (seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "time runs forwards");
        }

        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }

            p.Velocity += Gravity * seconds;
            p.Position += p.Velocity * seconds;
            _particles[i] = p;
        }

        if (IsPlaying)
        {
            _emitCarry += RateOverTime * seconds;
            var whole = (int)_emitCarry;
            _emitCarry -= whole;
            Emit(whole);
        }

        SetVerticesDirty();
    }

    protected override void Update() => Simulate(Time.DeltaTime);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var half = new Vector2(StartSize / 2);
        foreach (var p in _particles)
        {
            var c = Color;
            var fade = new Color(c.R, c.G, c.B, c.A * (1 - p.Age / p.Lifetime));
            AddQuad(vh, p.Position - half, p.Position + half, Vector2.Zero, Vector2.One, fade);
        }
    }
}
