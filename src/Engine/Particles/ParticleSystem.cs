using System.Numerics;

namespace Tidrel.Engine;

/// <summary>
/// A CPU model of a particle effect: while playing, it emits <see cref="rateOverTime"/> particles a second and the
/// <see cref="bursts"/> of each cycle of <see cref="duration"/> seconds, from its <see cref="shape"/>, with a random
/// start speed, size, lifetime, rotation and colour; particles fall with <see cref="gravityModifier"/>, slow with
/// <see cref="drag"/>, and blend to <see cref="endColor"/> and <see cref="endSizeMultiplier"/> over their life.
/// Stopping ends the emission; the live particles finish their life unless cleared. Backends draw <see cref="particles"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    private static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    internal int particleSlot = -1;
    private Particle[] buffer = Array.Empty<Particle>();
    private int count;
    private bool playing;
    private bool paused;
    private bool emitting;
    private float cycleTime;
    private float delayLeft;
    private float rateCarry;
    private uint rng;
    private bool everPlayed;

    /// <summary>Seconds of one emission round.</summary>
    public float duration { get; set; } = 5f;

    /// <summary>Start again after the duration.</summary>
    public bool loop { get; set; } = true;

    /// <summary>Start when the object wakes.</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>Seconds before the first emission.</summary>
    public float startDelay { get; set; }

    /// <summary>How long new particles live.</summary>
    public MinMaxFloat startLifetime { get; set; } = 5f;

    /// <summary>The speed of new particles.</summary>
    public MinMaxFloat startSpeed { get; set; } = 5f;

    /// <summary>The size of new particles.</summary>
    public MinMaxFloat startSize { get; set; } = 1f;

    /// <summary>Start rotation in degrees.</summary>
    public MinMaxFloat startRotation { get; set; } = 0f;

    /// <summary>Spin in degrees per second.</summary>
    public MinMaxFloat angularVelocity { get; set; } = 0f;

    /// <summary>The colour of new particles.</summary>
    public Color startColor { get; set; } = Color.white;

    /// <summary>When set, each particle's start colour is picked at random between <see cref="startColor"/> and this.</summary>
    public Color? startColor2 { get; set; }

    /// <summary>When set, the colour blends from the start colour to this over the particle's life.</summary>
    public Color? endColor { get; set; }

    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float endSizeMultiplier { get; set; } = 1f;

    /// <summary>How much gravity pulls the particles.</summary>
    public float gravityModifier { get; set; }

    /// <summary>Fraction of the speed lost per second.</summary>
    public float drag { get; set; }

    /// <summary>The most particles alive at once.</summary>
    public int maxParticles { get; set; } = 1000;

    /// <summary>Whether particles move with the system or stay in the world.</summary>
    public ParticleSystemSimulationSpace simulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;

    /// <summary>Particles emitted per second.</summary>
    public float rateOverTime { get; set; } = 10f;

    /// <summary>Particles emitted at once at set times.</summary>
    public List<ParticleBurst> bursts { get; set; } = new();

    /// <summary>The shape new particles leave from.</summary>
    public ParticleShape shape { get; set; } = ParticleShape.Cone;

    /// <summary>The radius of the shape.</summary>
    public float radius { get; set; } = 1f;

    /// <summary>Cone half-angle in degrees.</summary>
    public float angle { get; set; } = 25f;

    /// <summary>The size of a box shape.</summary>
    public Vector3 boxSize { get; set; } = Vector3.One;

    /// <summary>Seed of the random values when <see cref="useAutoRandomSeed"/> is off (repeatable effects and tests).</summary>
    public uint randomSeed { get; set; } = 1;

    /// <summary>A new random seed each play.</summary>
    public bool useAutoRandomSeed { get; set; } = true;

    /// <summary>Playing: emitting, or waiting for its start delay. False after Stop, even while particles live on.</summary>
    public bool isPlaying => playing && !paused;

    /// <summary>True while new particles are made.</summary>
    public bool isEmitting => playing && emitting && !paused;

    /// <summary>True while paused.</summary>
    public bool isPaused => paused;

    /// <summary>True when stopped.</summary>
    public bool isStopped => !playing && !paused;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;

    /// <summary>Particles alive now.</summary>
    public int particleCount => count;

    /// <summary>The live particles (valid until the next frame).</summary>
    public ReadOnlySpan<Particle> particles => buffer.AsSpan(0, count);

    /// <summary>Copies the live particles into the array; answers how many.</summary>
    public int GetParticles(Particle[] into)
    {
        int n = Math.Min(into.Length, count);
        Array.Copy(buffer, into, n);
        return n;
    }

    /// <summary>The particle's colour now (faded over its life).</summary>
    public Color GetCurrentColor(in Particle p)
        => endColor is { } end ? Color.LerpUnclamped(p.startColor, end, p.age01) : p.startColor;

    /// <summary>The particle's size now.</summary>
    public float GetCurrentSize(in Particle p) => p.startSize * Mathf.LerpUnclamped(1f, endSizeMultiplier, p.age01);

    /// <summary>The particle's position in world space.</summary>
    public Vector3 GetWorldPosition(in Particle p)
        => simulationSpace == ParticleSystemSimulationSpace.World ? p.position : transform.TransformPoint(p.position);

    /// <summary>Starts or resumes the system (and its children).</summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren)
        {
            foreach (var ps in GetComponentsInChildren<ParticleSystem>()) ps.Play(false);
            return;
        }
        if (paused)
        {
            paused = false;
            return;
        }
        if (playing && emitting) return;
        if (!everPlayed || useAutoRandomSeed) rng = useAutoRandomSeed ? (uint)Random.Shared.Next(1, int.MaxValue) : Math.Max(1u, randomSeed);
        everPlayed = true;
        playing = true;
        emitting = true;
        cycleTime = 0f;
        rateCarry = 0f;
        delayLeft = MathF.Max(0f, startDelay);
        startPending = delayLeft <= 0f;
    }

    /// <summary>Stops emitting (and clears the particles when asked).</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (withChildren)
        {
            foreach (var ps in GetComponentsInChildren<ParticleSystem>(true)) ps.Stop(false, stopBehavior);
            return;
        }
        playing = false;
        paused = false;
        emitting = false;
        if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) count = 0;
    }

    /// <summary>Freezes the system (and its children).</summary>
    public void Pause(bool withChildren = true)
    {
        if (withChildren)
        {
            foreach (var ps in GetComponentsInChildren<ParticleSystem>(true)) ps.Pause(false);
            return;
        }
        if (playing) paused = true;
    }

    /// <summary>Removes every particle (and the children's).</summary>
    public void Clear(bool withChildren = true)
    {
        if (withChildren)
        {
            foreach (var ps in GetComponentsInChildren<ParticleSystem>(true)) ps.Clear(false);
            return;
        }
        count = 0;
    }

    /// <summary>Emits <paramref name="n"/> particles at once (whether playing or not).</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        if (rng == 0) rng = Math.Max(1u, randomSeed);
        EnsureCapacity();
        var m = transform.localToWorldMatrix;
        var rot = transform.rotation;
        for (int i = 0; i < n && count < buffer.Length; i++) buffer[count++] = NewParticle(m, rot);
    }

    // Bursts at cycle time 0 are emitted on the first step after the start.
    private bool startPending;

    /// <summary>Advances the effect (the engine does it every frame after LateUpdate).</summary>
    internal void Step(float dt)
    {
        if (paused || dt <= 0f) return;
        if (playing && emitting)
        {
            float remaining = dt;
            if (delayLeft > 0f)
            {
                delayLeft -= remaining;
                if (delayLeft > 0f) remaining = 0f;
                else
                {
                    remaining = -delayLeft;
                    delayLeft = 0f;
                    startPending = true;
                }
            }
            if (remaining > 0f || startPending) Advance(remaining);
        }
        Simulate(dt);
        if (playing && !emitting && count == 0) playing = false;
    }

    private void Advance(float dt)
    {
        float from = cycleTime;
        float to = cycleTime + dt;
        bool inclusiveStart = startPending;
        startPending = false;
        float d = MathF.Max(1e-4f, duration);

        rateCarry += MathF.Max(0f, rateOverTime) * dt;
        int byRate = (int)rateCarry;
        rateCarry -= byRate;

        while (true)
        {
            float end = MathF.Min(to, d);
            EmitBursts(from, end, inclusiveStart);
            if (to < d) break;
            if (!loop)
            {
                emitting = false;
                to = d;
                break;
            }
            to -= d;
            from = 0f;
            inclusiveStart = true;
            if (to <= 0f) break;
        }
        cycleTime = to;
        Emit(byRate);
    }

    private void EmitBursts(float from, float to, bool inclusiveStart)
    {
        var list = bursts;
        if (list is null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            int cycles = Math.Max(1, b.cycles);
            for (int c = 0; c < cycles; c++)
            {
                float t = b.time + c * MathF.Max(1e-4f, b.interval);
                bool inside = (inclusiveStart ? t >= from : t > from) && t <= to;
                if (inside) Emit(b.count);
            }
        }
    }

    private void Simulate(float dt)
    {
        var g = Gravity * gravityModifier * dt;
        float keep = MathF.Max(0f, 1f - drag * dt);
        int i = 0;
        while (i < count)
        {
            ref var p = ref buffer[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                buffer[i] = buffer[--count];
                continue;
            }
            p.velocity = (p.velocity + g) * keep;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            i++;
        }
    }

    private void EnsureCapacity()
    {
        int cap = Math.Max(1, maxParticles);
        if (buffer.Length == cap) return;
        var grown = new Particle[cap];
        int keep = Math.Min(count, cap);
        Array.Copy(buffer, grown, keep);
        buffer = grown;
        count = keep;
    }

    private Particle NewParticle(in Matrix4x4 localToWorld, Quaternion rotation)
    {
        Vector3 pos, dir;
        switch (shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
                dir = RandomUnit();
                if (shape == ParticleShape.Hemisphere) dir.Y = MathF.Abs(dir.Y);
                pos = dir * radius * MathF.Cbrt(Next01());
                break;
            case ParticleShape.Cone:
                {
                    float a = Next01() * MathF.Tau;
                    float r = radius * MathF.Sqrt(Next01());
                    pos = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                    float spread = Mathf.Clamp(angle, 0f, 89.9f) * Mathf.Deg2Rad * (radius > 0f ? r / radius : Next01());
                    dir = Vector3.Normalize(new Vector3(MathF.Cos(a) * MathF.Sin(spread), MathF.Cos(spread), MathF.Sin(a) * MathF.Sin(spread)));
                    break;
                }
            case ParticleShape.Box:
                pos = new Vector3(Next01() - 0.5f, Next01() - 0.5f, Next01() - 0.5f) * boxSize;
                dir = Vector3.UnitY;
                break;
            default:
                pos = Vector3.Zero;
                dir = RandomUnit();
                break;
        }
        var velocity = dir * startSpeed.Evaluate(Next01());
        if (simulationSpace == ParticleSystemSimulationSpace.World)
        {
            pos = Vector3.Transform(pos, localToWorld);
            velocity = Vector3.Transform(velocity, rotation);
        }
        float life = MathF.Max(1e-3f, startLifetime.Evaluate(Next01()));
        var color = startColor2 is { } c2 ? Color.LerpUnclamped(startColor, c2, Next01()) : startColor;
        return new Particle
        {
            position = pos,
            velocity = velocity,
            startColor = color,
            startSize = startSize.Evaluate(Next01()),
            rotation = startRotation.Evaluate(Next01()),
            angularVelocity = angularVelocity.Evaluate(Next01()),
            startLifetime = life,
            remainingLifetime = life,
        };
    }

    private Vector3 RandomUnit()
    {
        float z = Next01() * 2f - 1f;
        float a = Next01() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private float Next01()
    {
        // xorshift32: repeatable for a seed, no allocation.
        uint x = rng == 0 ? 2463534242u : rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        var world = ParticleWorld.TryCurrent;
        if (world is null) return;
        if (active && !IsDestroyed)
        {
            world.Systems.Add(this);
            if (playOnAwake) Play(false);
        }
        else
        {
            world.Systems.Remove(this);
        }
    }

    internal override void OnComponentDestroyed() => ParticleWorld.TryCurrent?.Systems.Remove(this);

    /// <inheritdoc />
    protected internal override void OnCloned(Component template)
    {
        particleSlot = -1;
        buffer = Array.Empty<Particle>();
        count = 0;
        playing = paused = emitting = everPlayed = false;
        bursts = new List<ParticleBurst>(bursts);
    }
}
