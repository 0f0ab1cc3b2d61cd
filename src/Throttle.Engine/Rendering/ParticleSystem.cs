using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

public enum ParticleShape { Cone, Sphere }

/// <summary>
/// CPU particles drawn as camera-facing quads in the blended pass. The particle store is a fixed pool
/// of <see cref="MaxParticles"/>: emitting never allocates and a full pool drops new particles.
/// Emission runs while <see cref="Emitting"/> at <see cref="EmissionRate"/> per second of game time.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private Particle[] pool = new Particle[256];
    private int alive;
    private float emitDebt;
    private System.Random? random;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>New particles are being made (live ones go on to the end of their life either way).</summary>
    public bool Emitting { get; private set; }

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Emission switch as content and game code use it: off keeps the live particles.</summary>
    public bool EnableEmission
    {
        get => Emitting;
        set
        {
            if (value) Play();
            else Stop();
        }
    }

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour multiplier at the end of a particle's life (alpha 0 fades it out).</summary>
    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    public float StartLifetime { get; set; } = 1f;

    public float StartSpeed { get; set; } = 2f;

    public float StartSize { get; set; } = 0.3f;

    /// <summary>Size multiplier at the end of life.</summary>
    public float EndSizeScale { get; set; } = 1f;

    /// <summary>Times world gravity (9.81 down).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Random spread of speed and size, 0..1 of the start value.</summary>
    public float Randomness { get; set; } = 0.3f;

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Half-angle in degrees of the cone around the object's +z.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Drag per second (0: none).</summary>
    public float Damping { get; set; }

    public int MaxParticles
    {
        get => pool.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n == pool.Length) return;
            Array.Resize(ref pool, n);
            alive = Math.Min(alive, n);
        }
    }

    public int ParticleCount => alive;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => Emitting || alive > 0;

    public ReadOnlySpan<Particle> Particles => pool.AsSpan(0, alive);

    protected override string DefaultMaterialName => "Particles";

    public void Play() => Emitting = true;

    public void Stop(bool clear = false)
    {
        Emitting = false;
        emitDebt = 0;
        if (clear) Clear();
    }

    public void Clear() => alive = 0;

    /// <summary>Makes n particles now (as many as the pool holds).</summary>
    public void Emit(int n)
    {
        for (int i = 0; i < n && alive < pool.Length; i++) Spawn();
    }

    protected override void OnRendererEnabled()
    {
        if (PlayOnAwake) Emitting = true;
    }

    protected override void OnRendererDisabled() => Clear();

    private float Rand()
    {
        random ??= new System.Random(Runtime.CurrentOrNull?.Rng.Next() ?? 1);
        return (float)random.NextDouble();
    }

    private void Spawn()
    {
        var t = Transform;
        Vector3 dir;
        if (Shape == ParticleShape.Sphere)
        {
            do dir = new Vector3(Rand() * 2 - 1, Rand() * 2 - 1, Rand() * 2 - 1);
            while (dir.LengthSquared() is > 1f or < 1e-4f);
            dir = Vector3.Normalize(dir);
        }
        else
        {
            float a = ConeAngle * MathF.PI / 180f * MathF.Sqrt(Rand());
            float phi = Rand() * 2 * MathF.PI;
            dir = Vector3.Transform(new Vector3(MathF.Sin(a) * MathF.Cos(phi), MathF.Sin(a) * MathF.Sin(phi), MathF.Cos(a)), t.Rotation);
        }
        float jitter = 1 + (Rand() * 2 - 1) * Randomness;
        pool[alive++] = new Particle
        {
            Position = t.Position,
            Velocity = dir * StartSpeed * jitter,
            StartColor = StartColor,
            StartSize = StartSize * (1 + (Rand() * 2 - 1) * Randomness * 0.5f),
            Lifetime = MathF.Max(1e-3f, StartLifetime * (1 + (Rand() * 2 - 1) * Randomness * 0.3f)),
            Age = 0,
        };
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Ages, moves and emits by dt seconds.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        var g = new Vector3(0, -9.81f * GravityModifier, 0);
        float drag = Damping > 0 ? MathF.Max(0, 1 - Damping * dt) : 1f;
        for (int i = 0; i < alive;)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                pool[i] = pool[--alive]; // swap-remove keeps the pool dense
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * drag;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (Emitting && EmissionRate > 0f)
        {
            emitDebt += EmissionRate * dt;
            int n = (int)emitDebt;
            emitDebt -= n;
            Emit(n);
            if (alive == pool.Length) emitDebt = 0;
        }
    }

    public Color ColorOf(in Particle p) => p.StartColor * Color.Lerp(Color.White, EndColor, p.NormalizedAge);

    public float SizeOf(in Particle p) => p.StartSize * (1 + (EndSizeScale - 1) * p.NormalizedAge);

    public override Bounds WorldBounds
    {
        get
        {
            if (alive == 0) return new Bounds(Transform.Position, Vector3.Zero);
            Vector3 lo = pool[0].Position, hi = lo;
            float s = 0;
            for (int i = 0; i < alive; i++)
            {
                lo = Vector3.Min(lo, pool[i].Position);
                hi = Vector3.Max(hi, pool[i].Position);
                s = MathF.Max(s, pool[i].StartSize * MathF.Max(1, EndSizeScale));
            }
            return Bounds.FromMinMax(lo - new Vector3(s), hi + new Vector3(s));
        }
    }

    internal override bool HasSomethingToDraw => alive > 0;

    internal override bool AlwaysBlended => true;
}
