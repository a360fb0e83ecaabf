/*
 * Simulates particles on the CPU and hands them to the scene renderer as two triangles each.
 * Update calls Simulate, which ages and moves the live particles and then, while playing, turns
 * the emission rate into whole particles through Emit and NewParticle. Collect later reads the
 * same list to build the squares. Positions are in world space, so particles already out do not
 * follow the object when it moves.
 */
using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Dynamics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Rendering;

/// <summary>
/// Emits particles from its object along its forward axis within a cone, moves them each frame and draws
/// them as squares facing the camera that fade out over their lifetime. Random choices come from
/// <see cref="RandomSeed"/>, so a run repeats exactly.
/// </summary>
[StoredName("Tessera.Engine.ParticleSystem")]
public sealed class ParticleSystem : Renderer
{
    /// <summary>
    /// Live particles only; Simulate removes those whose age has reached their lifetime.
    /// </summary>
    private readonly List<Particle> _particles = [];
    private Random _random = new(1);
    /// <summary>
    /// The fraction of a particle still owed. At 10 per second and steps of 0.04 s it runs 0.4,
    /// 0.8, 1.2; the third step emits one and carries 0.2 on.
    /// </summary>
    private float _emitCarry;
    /// <summary>
    /// Seconds since Play started the system; it ends emission only when Loop is off.
    /// </summary>
    private float _time;
    private bool _playing;

    [field: Serialized] public float Duration { get; set => field = Finite.CheckNotNegative(value, nameof(Duration)); } = 5f;

    [field: Serialized] public bool Loop { get; set; } = true;

    [field: Serialized] public bool PlayOnAwake { get; set; } = true;

    [field: Serialized] public float StartLifetime { get; set => field = Finite.CheckNotNegative(value, nameof(StartLifetime)); } = 1f;

    [field: Serialized] public float StartSpeed { get; set => field = Finite.Check(value, nameof(StartSpeed)); } = 5f;

    [field: Serialized] public float StartSize { get; set => field = Finite.CheckNotNegative(value, nameof(StartSize)); } = 0.2f;

    [field: Serialized] public Color StartColor { get; set; } = Color.White;

    /// <summary>Multiplies the world's gravity for the particles.</summary>
    [field: Serialized] public float GravityModifier { get; set => field = Finite.Check(value, nameof(GravityModifier)); }

    /// <summary>At most the engine's particle limit (the ParticleLimit setting).</summary>
    [field: Serialized] public int MaxParticles { get; set => field = CheckParticleCount(value, nameof(MaxParticles)); } = 1000;

    /// <summary>Particles emitted per second while playing.</summary>
    [field: Serialized] public float RateOverTime { get; set => field = Finite.CheckNotNegative(value, nameof(RateOverTime)); } = 10f;

    /// <summary>Half-angle, in degrees, of the cone the particles leave in.</summary>
    [field: Serialized] public float ConeAngle { get; set => field = Finite.Check(value, nameof(ConeAngle)); } = 25f;

    [field: Serialized] public ParticleScalingMode ScalingMode { get; set; } = ParticleScalingMode.Local;

    public int RandomSeed
    {
        get;
        set
        {
            field = value;
            // A new generator restarts the sequence, even when the same seed is set again.
            _random = new Random(value);
        }
    }

    public bool IsPlaying => _playing;

    public int ParticleCount => _particles.Count;

    /// <summary>Live particles' positions and sizes, for inspection.</summary>
    public IEnumerable<(Vector3 Position, float Size)> Particles => _particles.Select(static p => (p.Position, p.Size));

    /// <summary>The scale that reaches particle size and speed under the current scaling mode.</summary>
    public Vector3 EffectiveScale => ScalingMode switch
    {
        ParticleScalingMode.Hierarchy => Transform.LossyScale,
        ParticleScalingMode.Local => Transform.LocalScale,
        _ => Vector3.One,
    };

    public void Play()
    {
        // A call while already playing changes nothing; only a stopped system starts its clock
        // again. Live particles and the emission carry are kept.
        if (!_playing)
        {
            _playing = true;
            _time = 0;
        }
    }

    /// <summary>
    /// Ends emission only: Simulate goes on ageing and moving the particles already out.
    /// </summary>
    public void Stop() => _playing = false;

    public void Clear() => _particles.Clear();

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        // Stops at MaxParticles; the rest of the request is dropped, not queued.
        for (var i = 0; i < count && _particles.Count < MaxParticles; i++)
        {
            _particles.Add(NewParticle());
        }
    }

    /// <summary>A particle count from 0 to the engine's limit, or an error naming <paramref name="member"/>.</summary>
    internal static int CheckParticleCount(int value, string member) =>
        IsParticleCount(value) ? value : throw new ArgumentOutOfRangeException(member, value, member + " must be from 0 to the particle limit " + ParticleLimit);

    internal static bool IsParticleCount(int value) => value >= 0 && value <= ParticleLimit;

    /// <summary>
    /// The running engine's setting, or the default while no engine runs, so that the MaxParticles
    /// setter can check its value at either time.
    /// </summary>
    private static int ParticleLimit => EngineLoop.IsRunning ? EngineLoop.Current.Options.ParticleLimit : EngineOptions.DefaultParticleLimit;

    /// <summary>
    /// Names the first member whose value cannot be used, in the order listed, or returns null when
    /// all pass. The floats are tested for NaN and infinity, the particle count against its range.
    /// </summary>
    internal override string? UnusableMember()
    {
        (string Name, float Value)[] floats = [(nameof(Duration), Duration), (nameof(StartLifetime), StartLifetime), (nameof(StartSpeed), StartSpeed),
            (nameof(StartSize), StartSize), (nameof(GravityModifier), GravityModifier), (nameof(RateOverTime), RateOverTime), (nameof(ConeAngle), ConeAngle)];
        foreach (var (name, value) in floats)
        {
            if (!float.IsFinite(value))
            {
                return name;
            }
        }

        return IsParticleCount(MaxParticles) ? null : nameof(MaxParticles);
    }

    protected override void Start()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances by <paramref name="dt"/> seconds: ages and moves particles, then emits.</summary>
    public void Simulate(float dt)
    {
        var gravity = PhysicsWorld.CurrentOrNull?.Gravity ?? new Vector3(0, -9.81f, 0);
        // Runs backwards so that RemoveAt shifts only entries already handled.
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }

            // Velocity changes before position, so the new speed already counts in this step.
            p.Velocity += gravity * GravityModifier * dt;
            p.Position += p.Velocity * dt;
            // Particle is a struct and p is a copy; without this write the step would be lost.
            _particles[i] = p;
        }

        if (!_playing)
        {
            return;
        }

        _time += dt;
        _emitCarry += RateOverTime * dt;
        var count = (int)_emitCarry;
        // Taken off whether or not Emit found room, so a full system builds up no backlog to
        // release later.
        _emitCarry -= count;
        Emit(count);
        // Tested after emitting, so the step that reaches Duration still emits its share.
        if (_time >= Duration && !Loop)
        {
            _playing = false;
        }
    }

    internal override void Collect(SceneBatch batch, Vector3 eye)
    {
        var camera = batch.Camera;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        foreach (var p in _particles)
        {
            var half = p.Size / 2;
            // Fades linearly: a particle 0.25 s into a 1 s life has 0.75 of the start alpha.
            // NewParticle keeps Lifetime above zero, so the division is defined. StartColor is
            // read here, so changing it recolours live particles too.
            var alpha = 1f - (p.Age / p.Lifetime);
            var color = StartColor.WithAlpha(StartColor.A * alpha);
            var r = right * half;
            var u = up * half;
            batch.Add(p.Position - r - u, p.Position - r + u, p.Position + r + u, color);
            batch.Add(p.Position - r - u, p.Position + r + u, p.Position + r - u, color);
        }
    }

    private Particle NewParticle()
    {
        var scale = EffectiveScale;
        // Mean of the absolute scales, giving one factor that keeps the particle square: (2, -1,
        // 3) gives 2.
        var uniform = (MathF.Abs(scale.X) + MathF.Abs(scale.Y) + MathF.Abs(scale.Z)) / 3;
        // The square root spreads directions about evenly over the cone's cross-section; a plain
        // random angle would crowd the axis. With a 25 degree cone, a draw of 0.25 gives 12.5
        // degrees. This draw comes before the one for turn, and swapping them would change what a
        // seed produces.
        var angle = ConeAngle * MathF.PI / 180f * MathF.Sqrt((float)_random.NextDouble());
        var turn = 2 * MathF.PI * (float)_random.NextDouble();
        // A unit vector around local +Z, the cone's axis; the object's rotation then turns it into
        // the world.
        var local = new Vector3(MathF.Sin(angle) * MathF.Cos(turn), MathF.Sin(angle) * MathF.Sin(turn), MathF.Cos(angle));
        var direction = Vector3.Transform(local, Transform.Rotation);
        var sizeScale = ScalingMode == ParticleScalingMode.Shape ? 1f : uniform;
        return new Particle
        {
            Position = Transform.Position,
            Velocity = direction * StartSpeed * sizeScale,
            Size = StartSize * sizeScale,
            Lifetime = MathF.Max(1e-3f, StartLifetime),
        };
    }

    /// <summary>
    /// A value type: code that changes a list entry must store the copy back. Size is fixed at
    /// birth, and Age starts at zero by default.
    /// </summary>
    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Size;
        public float Age;
        public float Lifetime;
    }
}
