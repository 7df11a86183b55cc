using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;

namespace Qor.Engine.Rendering;

/// <summary>
/// A small CPU particle effect (falling leaves, say): particles start at random points of a box around the
/// object, drift with a random velocity under <see cref="Gravity"/>, and live <see cref="Lifetime"/>
/// seconds; while <see cref="Looping"/>, each one that dies starts again, so an emitted effect keeps its
/// count until <see cref="Clear"/>. The drawing host draws every live particle as a camera-facing square
/// of its size, all systems together in one buffer.
/// </summary>
public sealed class ParticleSystem : Component, ISlotted
{
    private static int seeds;
    private Particle[] particles = [];
    private int count;
    // Made at the first particle: a seeded generator costs a table of 56 numbers, and most systems on an
    // island (those of trees far from the camera) never emit one.
    private Random? random;
    private bool registered;

    /// <summary>The most particles alive at once; <see cref="Emit"/> never goes beyond it.</summary>
    public int MaxParticles = 50;

    public float Lifetime = 4f;

    /// <summary>A particle's lifetime varies by up to this fraction either way, so that a filled system does not pulse.</summary>
    public float LifetimeSpread = 0.3f;

    public float StartSize = 0.15f;

    public Color StartColor = new(0.35f, 0.6f, 0.2f);

    /// <summary>A second colour that each particle's colour is drawn between (with <see cref="StartColor"/>).</summary>
    public Color ColorVariation = new(0.55f, 0.7f, 0.25f);

    /// <summary>The box particles start in, centred on the object (plus <see cref="ShapeOffset"/>), in world units.</summary>
    public Vector3 ShapeSize = new(3, 2, 3);

    public Vector3 ShapeOffset = new(0, 3, 0);

    /// <summary>Largest starting speed along each axis, in units per second.</summary>
    public Vector3 RandomVelocity = new(0.3f, 0.1f, 0.3f);

    public Vector3 Gravity = new(0, -0.4f, 0);

    public bool Looping = true;

    int ISlotted.Slot { get; set; } = -1;

    public int ParticleCount => count;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Starts up to <paramref name="count"/> particles (never more than <see cref="MaxParticles"/> alive), and keeps them going while looping.</summary>
    public void Emit(int count)
    {
        int room = Math.Max(0, MaxParticles) - this.count;
        int n = Math.Min(Math.Max(0, count), room);
        if (n == 0) return;
        if (particles.Length < MaxParticles) Array.Resize(ref particles, MaxParticles);
        for (int i = 0; i < n; i++) Spawn(ref particles[this.count++]);
        SetLive(true);
    }

    /// <summary>Removes every particle, also those of the systems on child objects.</summary>
    public void Clear(bool withChildren = true)
    {
        count = 0;
        SetLive(false);
        if (!withChildren) return;
        for (int i = 0; i < Transform.ChildCount; i++) ClearBelow(Transform.GetChild(i));
    }

    // A walk over the transforms rather than a list of systems: leaves are switched on and off every second.
    private static void ClearBelow(Transform node)
    {
        foreach (var component in node.SceneObject.ComponentSpan)
            if (component is ParticleSystem system) system.Clear(withChildren: false);
        for (int i = 0; i < node.ChildCount; i++) ClearBelow(node.GetChild(i));
    }

    /// <summary>Moves the particles on by <paramref name="deltaSeconds"/>, restarting or dropping those that died.</summary>
    public void Simulate(float deltaSeconds)
    {
        if (!(deltaSeconds > 0)) return;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += deltaSeconds;
            if (p.Age >= p.Lifetime)
            {
                if (Looping) Spawn(ref p);
                else
                {
                    particles[i--] = particles[--count];
                    continue;
                }
            }
            p.Velocity += Gravity * deltaSeconds;
            p.Position += p.Velocity * deltaSeconds;
        }
        if (count == 0) SetLive(false);
    }

    protected internal override void OnEnable()
    {
        if (count > 0) SetLive(true);
    }

    protected internal override void OnDisable() => SetLive(false);

    private void Spawn(ref Particle p)
    {
        var origin = Transform.Position + ShapeOffset;
        p.Position = origin + new Vector3(Signed() * ShapeSize.X, Signed() * ShapeSize.Y, Signed() * ShapeSize.Z) * 0.5f;
        p.Velocity = new Vector3(Signed() * RandomVelocity.X, Signed() * RandomVelocity.Y, Signed() * RandomVelocity.Z);
        p.Lifetime = MathF.Max(0.05f, Lifetime * (1 + Signed() * LifetimeSpread));
        // A fresh system starts with its particles at random ages, so they do not all fall and restart together.
        p.Age = registered ? 0 : (float)Random.NextDouble() * p.Lifetime;
        p.Size = StartSize;
        p.Color = Color.Lerp(StartColor, ColorVariation, (float)Random.NextDouble()).ToColor32();
    }

    private Random Random => random ??= new Random(Interlocked.Increment(ref seeds));

    private float Signed() => (float)Random.NextDouble() * 2f - 1f;

    private void SetLive(bool value)
    {
        value &= IsActiveAndEnabled && count > 0;
        if (registered == value) return;
        registered = value;
        SceneObject.Runtime?.Render.SetLive(this, value);
    }
}
