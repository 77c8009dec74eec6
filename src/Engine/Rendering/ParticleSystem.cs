using System.Numerics;

namespace Engine;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From the centre, outwards in every direction.</summary>
    Sphere,

    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/>, along +Z spread by <see cref="ParticleSystem.ShapeAngle"/> degrees.</summary>
    Cone,

    /// <summary>From anywhere in a box of <see cref="ParticleSystem.ShapeBox"/>, along +Z.</summary>
    Box,
}

/// <summary>How each particle is drawn.</summary>
public enum ParticleRenderMode
{
    /// <summary>A square facing the camera, <see cref="ParticleSystem.StartSize"/> across.</summary>
    Billboard,

    /// <summary>
    /// A streak along the particle's velocity, as wide as its size, reaching back the distance it travels in
    /// <see cref="ParticleSystem.VelocityScale"/> seconds and fading towards its tail (rain, sparks); a particle
    /// at rest is drawn as a square.
    /// </summary>
    Stretch,
}

/// <summary>A burst: <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle of the system (list bursts in order of time).</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;

    /// <summary>Age over lifetime, 0 at birth to 1 at death.</summary>
    public readonly float Life => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0, 1) : 1;
}

/// <summary>
/// Emits, moves and retires particles, simulated by the engine each frame (just before the frame is
/// planned) with the frame's time passed in and a random generator of its own seeded by
/// <see cref="RandomSeed"/>, so the same settings and seed give the same particles. Particles live in
/// world space and draw as camera-facing squares whose size and colour run from start to end over
/// their life. Child systems (particle systems on child objects) play, stop and clear with it.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private Particle[] _particles = new Particle[16];
    private int _count;
    private ParticleRandom _random;
    private float _time, _emitDebt, _distanceDebt;
    private float _cycleStart;
    private Vector3 _lastPosition;
    private bool _hasLastPosition;
    private int _nextBurst;

    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public float StartDelay { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public float SimulationSpeed { get; set; } = 1f;
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Particles a second while playing.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Particles per world unit the system moves.</summary>
    public float RateOverDistance { get; set; }

    public ParticleBurst[] Bursts { get; set; } = [];

    /// <summary>The emission module: when off, neither rates nor bursts emit (<see cref="Emit"/> still does).</summary>
    public bool EmissionEnabled { get; set; } = true;

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; } = 0.5f;
    public float ShapeAngle { get; set; } = 25f;
    public Vector3 ShapeBox { get; set; } = Vector3.One;

    public float StartLifetime { get; set; } = 5f;
    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 1f;

    /// <summary>Size multipliers at birth and at death.</summary>
    public float SizeOverLifeStart { get; set; } = 1f;
    public float SizeOverLifeEnd { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Gravity in world units per second squared, along -Y.</summary>
    public float GravityModifier { get; set; }

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>For <see cref="ParticleRenderMode.Stretch"/>: the seconds of travel a streak covers behind its particle.</summary>
    public float VelocityScale { get; set; } = 0.05f;

    /// <summary>The generator's seed; 0 takes one from the object's identity.</summary>
    public uint RandomSeed { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>True while it plays or has live particles.</summary>
    public bool IsAlive => IsPlaying || _count > 0;

    public int ParticleCount => _count;

    /// <summary>The live particles (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Seconds since it started playing, delay included.</summary>
    public float Time => _time;

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return new Bounds(Transform.Position, Vector3.One * 0.5f);
            Vector3 min = _particles[0].Position, max = min;
            float size = 0;
            for (int i = 0; i < _count; i++)
            {
                min = Vector3.Min(min, _particles[i].Position);
                max = Vector3.Max(max, _particles[i].Position);
                size = Math.Max(size, _particles[i].StartSize);
            }
            var b = Bounds.FromMinMax(min, max);
            return new Bounds(b.Center, b.Extents + new Vector3(size * Math.Max(SizeOverLifeStart, SizeOverLifeEnd)));
        }
    }

    /// <summary>The colour of a particle now.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.Life);

    /// <summary>The size of a particle now.</summary>
    public float SizeOf(in Particle p) => p.StartSize * (SizeOverLifeStart + (SizeOverLifeEnd - SizeOverLifeStart) * p.Life);

    protected override void OnEnable()
    {
        base.OnEnable();
        ParticleSystems.Live.Add(this);
        if (PlayOnAwake && !IsPlaying && _time == 0) Play(withChildren: false);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ParticleSystems.Live.Remove(this);
    }

    public void Play(bool withChildren = true)
    {
        if (!IsPlaying)
        {
            _random = new ParticleRandom(RandomSeed != 0 ? RandomSeed : (uint)InstanceId * 2654435761u);
            _time = _cycleStart = _emitDebt = _distanceDebt = 0;
            _nextBurst = 0;
            _hasLastPosition = false;
        }
        IsPlaying = true;
        if (withChildren) ForChildren(c => c.Play(false));
    }

    /// <summary>Stops emitting; live particles live out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        IsPlaying = false;
        if (clear) _count = 0;
        if (withChildren) ForChildren(c => c.Stop(false, clear));
    }

    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForChildren(c => c.Clear(false));
    }

    /// <summary>Emits a number of particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds of the frame (times its simulation speed).</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0)) return;
        dt *= Math.Max(0, SimulationSpeed);
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[kept++] = p;
        }
        _count = kept;
        if (IsPlaying) EmitFor(dt, EmissionEnabled);
    }

    private void EmitFor(float dt, bool emitting)
    {
        float before = _time;
        _time += dt;
        if (_time <= StartDelay) return;
        float start = Math.Max(before, StartDelay);
        float active = _time - start;
        float duration = Math.Max(Duration, 1e-3f);

        // Bursts, for every cycle boundary crossed in this step.
        while (true)
        {
            float cycleTime = _time - StartDelay - _cycleStart;
            while (_nextBurst < Bursts.Length && Bursts[_nextBurst].Time <= Math.Min(cycleTime, duration))
            {
                int burst = Math.Max(0, Bursts[_nextBurst++].Count);
                if (emitting) Emit(burst);
            }
            if (cycleTime < duration) break;
            if (!Loop) { IsPlaying = false; break; }
            _cycleStart += duration;
            _nextBurst = 0;
        }
        if (!IsPlaying && !Loop) active = Math.Max(0, Math.Min(active, StartDelay + duration - start));

        _emitDebt += Math.Max(0, RateOverTime) * active;
        // A hair of slack, so 0.1 s steps at 10 a second give 10 particles after a second, not 9.
        int n = (int)(_emitDebt + 1e-4f);
        _emitDebt -= n;
        if (emitting) Emit(n);

        var position = Transform.Position;
        if (_hasLastPosition && RateOverDistance > 0)
        {
            _distanceDebt += Vector3.Distance(position, _lastPosition) * RateOverDistance;
            int d = (int)(_distanceDebt + 1e-4f);
            _distanceDebt -= d;
            if (emitting) Emit(d);
        }
        _lastPosition = position;
        _hasLastPosition = true;
    }

    private void Spawn()
    {
        if (_count >= Math.Max(0, MaxParticles)) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(Math.Max(16, _count * 2), Math.Max(MaxParticles, 16)));
        var (offset, direction) = ShapePoint();
        var rotation = Transform.Rotation;
        _particles[_count++] = new Particle
        {
            Position = Transform.Position + Vector3.Transform(offset, rotation),
            Velocity = Vector3.Transform(direction, rotation) * StartSpeed,
            Lifetime = Math.Max(StartLifetime, 1e-3f),
            StartSize = StartSize,
        };
    }

    private (Vector3 Offset, Vector3 Direction) ShapePoint()
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            {
                Vector3 d;
                do d = new Vector3(_random.Range(-1, 1), _random.Range(-1, 1), _random.Range(-1, 1));
                while (d.LengthSquared() is > 1 or < 1e-6f);
                d = Vector3.Normalize(d);
                return (d * ShapeRadius * _random.Value(), d);
            }
            case ParticleShape.Box:
            {
                var half = ShapeBox * 0.5f;
                return (new Vector3(_random.Range(-half.X, half.X), _random.Range(-half.Y, half.Y), _random.Range(-half.Z, half.Z)), Vector3.UnitZ);
            }
            default:
            {
                float angle = _random.Range(0, 2 * MathF.PI), r = MathF.Sqrt(_random.Value());
                var along = new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0);
                float spread = MathF.Tan(Math.Clamp(ShapeAngle, 0, 89) * Rotation3.Deg2Rad);
                return (along * ShapeRadius, Vector3.Normalize(Vector3.UnitZ + along * spread));
            }
        }
    }

    private void ForChildren(Action<ParticleSystem> act)
    {
        foreach (var child in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            if (!ReferenceEquals(child, this)) act(child);
    }
}

/// <summary>The live particle systems, stepped together before each frame is planned.</summary>
internal static class ParticleSystems
{
    internal static readonly List<ParticleSystem> Live = new();

    internal static void StepAll(float dt)
    {
        for (int i = 0; i < Live.Count; i++)
        {
            try { Live[i].Simulate(dt); }
            catch (Exception e) { Log.Exception($"Particle system '{Live[i].Name}'", e); }
        }
    }

    internal static void Reset() => Live.Clear();
}
