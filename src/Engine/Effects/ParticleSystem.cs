using System.Numerics;

namespace MergeLine.Engine;

/// <summary>
/// A particle effect. Particles are born at the system's world position with its shape and then
/// live in world space: moving or re-parenting the system later does not move them. Play, Stop
/// and Clear also act on particle systems in child objects, so an effect can be built in layers.
/// Deactivating the object (or disabling the component) stops it and removes its particles.
/// </summary>
public sealed class ParticleSystem : Component, ISlotted
{
    /// <summary>A guard against a mistyped MaxParticles eating memory.</summary>
    public const int CapacityLimit = 10000;
    private const float MinDuration = 0.05f;

    public bool PlayOnAwake = false;
    public bool Loop = false;

    /// <summary>Seconds of emission after Play; a looping system bursts again at every cycle.</summary>
    public float Duration = 1f;

    /// <summary>Particles emitted at once when played (and at every loop cycle).</summary>
    public int Burst = 10;

    /// <summary>Extra particles per second while playing.</summary>
    public float RateOverTime = 0f;
    public float StartLifetime = 1f;
    public float StartSpeed = 3f;
    public float StartSize = 0.2f;

    /// <summary>Size multiplier at the end of a particle's life.</summary>
    public float EndSizeFactor = 0.2f;
    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);
    public float GravityModifier = 0f;
    public ParticleShape Shape = ParticleShape.Sphere;
    public float ShapeRadius = 0.2f;
    public float ShapeAngle = 25f;
    public int MaxParticles = 200;

    /// <summary>Spread of lifetime, speed and size: 0.3 draws each from 70% to 130%.</summary>
    public float Randomness = 0.3f;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing;
    private float _elapsed;
    private float _emitDebt;
    private Vector3 _lastOrigin;
    private int _slot = -1;
    int ISlotted.Slot { get => _slot; set => _slot = value; }

    /// <summary>Emitting (this system or a child system).</summary>
    public bool IsPlaying => _playing || AnyChild(Transform, static p => p._playing);

    /// <summary>Emitting or with particles left (this system or a child system).</summary>
    public bool IsAlive => SelfAlive || AnyChild(Transform, static p => p.SelfAlive);

    /// <summary>Live particles of this system alone.</summary>
    public int ParticleCount => _count;

    /// <summary>Live particles of this system alone, for the renderer.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    private bool SelfAlive => _playing || _count > 0;

    /// <summary>Starts emitting again: live particles stay, the burst fires now and the emission restarts.</summary>
    public void Play()
    {
        PlaySelf();
        ForChildren(Transform, static p => p.PlaySelf());
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop()
    {
        _playing = false;
        ForChildren(Transform, static p => p._playing = false);
    }

    /// <summary>Removes the live particles at once (emission goes on if playing).</summary>
    public void Clear()
    {
        _count = 0;
        ForChildren(Transform, static p => p._count = 0);
    }

    // A copy gets its particle buffer when it is made, so the frame that first shows it allocates nothing.
    internal override void EngineCloned(Component original)
    {
        if (!GameObject.IsTemplate) EnsureCapacity();
    }

    internal override void EngineEnable()
    {
        var rt = GameObject.Runtime;
        if (rt is null) return;
        rt.Particles.Add(this);
        EnsureCapacity();
        if (PlayOnAwake) PlaySelf();
    }

    internal override void EngineDisable()
    {
        GameObject.Runtime?.Particles.Remove(this);
        _playing = false;
        _count = 0;
    }

    private void PlaySelf()
    {
        // Only live, enabled systems on active objects play; templates and hidden objects ignore it.
        var rt = GameObject.Runtime;
        if (rt is null || _slot < 0) return;
        EnsureCapacity();
        _playing = true;
        _elapsed = 0f;
        _emitDebt = 0f;
        var origin = Transform.Position;
        _lastOrigin = origin;
        Emit(Burst, origin, origin, rt.Random);
    }

    internal void Simulate(float dt, Vector3 gravity, RandomSource random)
    {
        if (_count == 0 && !_playing) return;
        EnsureCapacity();

        var pull = gravity * (GravityModifier * dt);
        var particles = _particles;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last particle, not yet stepped this frame, takes this slot and is stepped next.
                particles[i] = particles[--_count];
                i--;
                continue;
            }
            p.Velocity += pull;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = p.StartSize * (1f + (EndSizeFactor - 1f) * t);
            p.Color = Color.Lerp(StartColor, EndColor, t);
        }

        if (!_playing) return;
        var origin = Transform.Position;
        float duration = MathF.Max(Duration, MinDuration);
        float before = _elapsed;
        _elapsed += dt;
        float emitting = Loop ? dt : MathF.Max(0f, MathF.Min(_elapsed, duration) - before);
        if (RateOverTime > 0f && emitting > 0f)
        {
            _emitDebt += RateOverTime * emitting;
            int n = (int)_emitDebt;
            if (n > 0)
            {
                _emitDebt -= n;
                // Spread along this frame's path, so a moving trail has no gaps.
                Emit(n, _lastOrigin, origin, random);
            }
        }
        if (_elapsed >= duration)
        {
            if (Loop)
            {
                _elapsed %= duration;
                Emit(Burst, origin, origin, random);
            }
            else _playing = false;
        }
        _lastOrigin = origin;
    }

    private void Emit(int count, Vector3 from, Vector3 to, RandomSource random)
    {
        int free = _particles.Length - _count;
        if (count > free) count = free;
        if (count <= 0) return;

        var t = Transform;
        var toWorld = t.LocalToWorld;
        var rotation = t.Rotation;
        var lossy = t.LossyScale;
        // The object's scale scales the whole effect: shape, speed and size.
        float scale = (MathF.Abs(lossy.X) + MathF.Abs(lossy.Y) + MathF.Abs(lossy.Z)) / 3f;
        float spread = MathX.Clamp01(Randomness);
        bool moving = from != to;

        for (int k = 0; k < count; k++)
        {
            var origin = moving ? Vector3.Lerp(from, to, (k + 1f) / count) : to;
            SampleShape(random, out var local, out var direction);
            ref var p = ref _particles[_count++];
            p.Position = origin + Vector3.TransformNormal(local, toWorld);
            p.Velocity = Vector3.Transform(direction, rotation) * (StartSpeed * Vary(random, spread) * scale);
            p.Lifetime = MathF.Max(0.01f, StartLifetime * Vary(random, spread));
            p.StartSize = MathF.Max(0f, StartSize * Vary(random, spread) * scale);
            p.Size = p.StartSize;
            p.Age = 0f;
            p.Color = StartColor;
        }
    }

    private static float Vary(RandomSource random, float spread) => spread > 0f ? 1f + random.Range(-spread, spread) : 1f;

    /// <summary>A birth point and flight direction in the object's local space.</summary>
    private void SampleShape(RandomSource random, out Vector3 position, out Vector3 direction)
    {
        float radius = MathF.Max(0f, ShapeRadius);
        switch (Shape)
        {
            case ParticleShape.Hemisphere:
            {
                direction = RandomDirection(random);
                if (direction.Z < 0f) direction.Z = -direction.Z;
                position = direction * (radius * MathF.Cbrt(random.Value));
                return;
            }
            case ParticleShape.Cone:
            {
                float maxTilt = Math.Clamp(ShapeAngle, 0f, 89.9f) * MathX.Deg2Rad;
                float phi = random.Range(0f, MathF.Tau);
                float r = radius * MathF.Sqrt(random.Value);
                // Particles from the rim lean out the most, as from the mouth of a nozzle.
                float tilt = radius > 1e-5f
                    ? maxTilt * (r / radius)
                    : MathF.Acos(1f - random.Value * (1f - MathF.Cos(maxTilt)));
                var (sinPhi, cosPhi) = MathF.SinCos(phi);
                position = new Vector3(r * cosPhi, r * sinPhi, 0f);
                float sinTilt = MathF.Sin(tilt);
                direction = new Vector3(sinTilt * cosPhi, sinTilt * sinPhi, MathF.Cos(tilt));
                return;
            }
            case ParticleShape.Box:
                position = new Vector3(random.Range(-radius, radius), random.Range(-radius, radius), random.Range(-radius, radius));
                direction = Vector3.UnitZ;
                return;
            case ParticleShape.Circle:
            {
                float phi = random.Range(0f, MathF.Tau);
                var (sinPhi, cosPhi) = MathF.SinCos(phi);
                var outward = new Vector3(cosPhi, sinPhi, 0f);
                position = outward * radius;
                float lift = Math.Clamp(ShapeAngle, -90f, 90f) * MathX.Deg2Rad;
                direction = outward * MathF.Cos(lift) + Vector3.UnitZ * MathF.Sin(lift);
                return;
            }
            default:
                direction = RandomDirection(random);
                position = direction * (radius * MathF.Cbrt(random.Value));
                return;
        }
    }

    private static Vector3 RandomDirection(RandomSource random)
    {
        while (true)
        {
            var p = random.InsideUnitSphere();
            float len2 = p.LengthSquared();
            if (len2 > 1e-6f) return p / MathF.Sqrt(len2);
        }
    }

    private void EnsureCapacity()
    {
        int capacity = Math.Clamp(MaxParticles, 0, CapacityLimit);
        if (_particles.Length == capacity) return;
        var resized = new Particle[capacity];
        _count = Math.Min(_count, capacity);
        Array.Copy(_particles, resized, _count);
        _particles = resized;
    }

    // Index loops, not foreach over IReadOnlyList, so walking the children allocates nothing.
    private static void ForChildren(Transform parent, Action<ParticleSystem> action)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var system = child.GameObject.GetComponent<ParticleSystem>();
            if (system is not null) action(system);
            ForChildren(child, action);
        }
    }

    private static bool AnyChild(Transform parent, Func<ParticleSystem, bool> test)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var system = child.GameObject.GetComponent<ParticleSystem>();
            if (system is not null && test(system)) return true;
            if (AnyChild(child, test)) return true;
        }
        return false;
    }
}
