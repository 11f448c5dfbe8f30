using System.Numerics;
using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.Rendering;

/// <summary>
/// Soft round particles (exhaust, dust, splashes, sparks) from a fixed pool: emitted at the object's
/// position along its local <see cref="Direction"/> within <see cref="Spread"/> degrees, moved in world
/// space, growing or shrinking and fading over their life. Simulated on scaled time; quality 0 emits half.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Particles a second while <see cref="Emitting"/>.</summary>
    public float EmissionRate = 20f;
    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime = 0.8f;
    /// <summary>Starting speed in m/s.</summary>
    public float StartSpeed = 1.5f;
    /// <summary>Random extra speed, 0..this.</summary>
    public float SpeedJitter = 0.5f;
    /// <summary>Emission direction in the object's local space.</summary>
    public Vector3 Direction = new(-1, 0.3f, 0);
    /// <summary>Cone half-angle in degrees.</summary>
    public float Spread = 15f;
    /// <summary>Diameter at birth (m).</summary>
    public float StartSize = 0.15f;
    /// <summary>Diameter at death (m).</summary>
    public float EndSize = 0.5f;
    /// <summary>Colour at birth.</summary>
    public Rgba StartColor = new(210, 210, 210, 200);
    /// <summary>Colour at death (usually transparent).</summary>
    public Rgba EndColor = new(240, 240, 240, 0);
    /// <summary>Acceleration in m/s² (negative y falls).</summary>
    public Vector3 Gravity = new(0, 0.3f, 0);
    /// <summary>Velocity damping per second.</summary>
    public float Drag = 1.2f;
    /// <summary>Pool size.</summary>
    public int MaxParticles = 64;
    /// <summary>Whether particles are emitted continuously.</summary>
    public bool Emitting = true;

    internal Particle[] Pool = [];
    private float carry;
    private uint seed = 2463534242;

    internal struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life;
        public bool Alive;
        // Placed by code with a size and colour of its own instead of the system's start-to-end blend.
        public bool Placed;
        public float Size;
        public Rgba Color;
    }

    /// <summary>Makes room for <paramref name="count"/> particles (dropping those alive), for a layer that places its own.</summary>
    public void Reserve(int count)
    {
        MaxParticles = Math.Max(1, count);
        if (Pool.Length != MaxParticles) Pool = new Particle[MaxParticles];
        else Clear();
        AliveCount = 0;
    }

    /// <summary>Places particle <paramref name="index"/> with its own size and colour; it stays still unless moved, and lives <paramref name="life"/> seconds from <paramref name="age"/>.</summary>
    public void Place(int index, Vector3 position, float life, float age, float size, Rgba color)
    {
        if ((uint)index >= (uint)Pool.Length) return;
        if (!Pool[index].Alive) AliveCount++;
        Pool[index] = new Particle { Position = position, Life = life, Age = age, Size = size, Color = color, Alive = true, Placed = true };
    }

    /// <summary>Position, age and lifetime of particle <paramref name="index"/> (a dead one has lifetime 0).</summary>
    public (Vector3 Position, float Age, float Life) ParticleAt(int index)
    {
        if ((uint)index >= (uint)Pool.Length || !Pool[index].Alive) return (Vector3.Zero, 0, 0);
        ref var p = ref Pool[index];
        return (p.Position, p.Age, p.Life);
    }

    /// <summary>Moves a placed particle and optionally gives it a new age.</summary>
    public void Move(int index, Vector3 position, float? age = null)
    {
        if ((uint)index >= (uint)Pool.Length || !Pool[index].Alive) return;
        Pool[index].Position = position;
        if (age is { } a) Pool[index].Age = a;
    }

    /// <summary>Takes particle <paramref name="index"/> out of the drawing (it can be placed again).</summary>
    public void Hide(int index)
    {
        if ((uint)index >= (uint)Pool.Length || !Pool[index].Alive) return;
        Pool[index].Alive = false;
        AliveCount--;
    }

    /// <summary>Recolours and resizes a placed particle.</summary>
    public void Restyle(int index, float size, Rgba color)
    {
        if ((uint)index >= (uint)Pool.Length) return;
        Pool[index].Size = size;
        Pool[index].Color = color;
    }

    /// <summary>Particles alive now.</summary>
    public int AliveCount { get; private set; }

    // Made as the level is built, at full size, so an effect that first shows mid-ride (a balloon's pop under a
    // hidden child) has its particles already.
    internal override void ContentBound() => Pool = new Particle[Math.Max(1, MaxParticles)];

    /// <inheritdoc />
    protected internal override void Awake()
    {
        if (Pool.Length != Math.Max(1, MaxParticles)) Pool = new Particle[Math.Max(1, MaxParticles)];
        seed ^= (uint)Owner.InstanceId * 2654435761u;
    }

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Burst(int count)
    {
        for (int i = 0; i < count; i++) Emit();
    }

    /// <summary>Removes every particle.</summary>
    public void Clear()
    {
        for (int i = 0; i < Pool.Length; i++) Pool[i].Alive = false;
        AliveCount = 0;
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        float dt = Runtime.Time.DeltaTime;
        if (dt <= 0) return;
        if (Emitting)
        {
            float rate = EmissionRate * (Runtime.QualityLevel == 0 ? 0.5f : 1f);
            carry += rate * dt;
            while (carry >= 1f) { carry -= 1f; Emit(); }
        }
        int alive = 0;
        float damp = MathF.Max(0, 1 - Drag * dt);
        for (int i = 0; i < Pool.Length; i++)
        {
            ref var p = ref Pool[i];
            if (!p.Alive) continue;
            p.Age += dt;
            if (p.Age >= p.Life) { p.Alive = false; continue; }
            if (!p.Placed)
            {
                p.Velocity = (p.Velocity + Gravity * dt) * damp;
                p.Position += p.Velocity * dt;
            }
            alive++;
        }
        AliveCount = alive;
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => Clear();

    private void Emit()
    {
        int slot = -1;
        for (int i = 0; i < Pool.Length; i++) if (!Pool[i].Alive) { slot = i; break; }
        if (slot < 0) return;
        var dir = Direction.LengthSquared() > 0 ? Vector3.Normalize(Direction) : Vector3.UnitY;
        // Tilt the direction randomly within the cone.
        float a = (Next() * 2 - 1) * Spread * MathX.Deg2Rad, b = (Next() * 2 - 1) * Spread * MathX.Deg2Rad;
        dir = Vector3.Transform(dir, Quaternion.CreateFromYawPitchRoll(b, 0, a));
        var world = Transform.TransformDirection(dir);
        Pool[slot] = new Particle
        {
            Position = Transform.Position,
            Velocity = world * (StartSpeed + Next() * SpeedJitter),
            Age = 0,
            Life = Lifetime * (0.8f + 0.4f * Next()),
            Alive = true,
        };
    }

    private float Next()
    {
        seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
        return (seed & 0xFFFFFF) / 16777216f;
    }

    internal static float SizeAt(ParticleSystem s, in Particle p) => p.Placed ? p.Size : s.StartSize + (s.EndSize - s.StartSize) * (p.Age / p.Life);
    internal static Rgba ColorAt(ParticleSystem s, in Particle p) => p.Placed ? p.Color : Rgba.Lerp(s.StartColor, s.EndColor, p.Age / p.Life);
}
