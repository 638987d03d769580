using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A particle emitter simulated on the engine side (so effects behave the same headless): a steady
/// rate over time plus bursts per cycle, particles that fly from the object's position along its up
/// direction within a cone, fall with gravity, and change size and colour over their life.
/// </summary>
public class ParticleEffect : Behaviour
{
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration = 1f;
    public bool Loop = true;
    /// <summary>Starts playing whenever the object is activated (and the component enabled).</summary>
    public bool PlayOnEnable = true;
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate = 10f;
    public ParticleBurst[] Bursts = [];
    public float Lifetime = 1f;
    /// <summary>Each particle's lifetime is shortened by up to this fraction, so a burst does not vanish at one instant.</summary>
    public float LifetimeVariation = 0.2f;
    public float StartSpeed = 2f;
    public float StartSize = 0.3f;
    /// <summary>Size multiplier over the normalised age (0…1); null keeps the start size.</summary>
    public AnimationCurve? SizeOverLife;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White.WithAlpha(0f);
    /// <summary>Multiplier of the downward acceleration of 9.81 units per second squared.</summary>
    public float Gravity;
    /// <summary>Half-angle in degrees of the emission cone around the object's up; 180 emits in all directions.</summary>
    public float SpreadAngle = 25f;
    /// <summary>Particles start anywhere within this radius of the object.</summary>
    public float ShapeRadius;
    public int MaxParticles = 256;
    /// <summary>Drawing hint for the backend (colour and blending); null draws plain additive-free sprites.</summary>
    public Material? Material;

    [DoNotCopy] private Particle[] _particles = [];
    [DoNotCopy] private int _count;
    [DoNotCopy] private bool _emitting;
    [DoNotCopy] private double _cycleTime;
    [DoNotCopy] private long _emittedThisCycle;
    [DoNotCopy] private ulong _burstsFired;
    [DoNotCopy] private bool _registered;

    public const float GravityAcceleration = 9.81f;

    /// <summary>Emitting, or particles are still alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    public bool IsEmitting => _emitting;

    public int ParticleCount => _count;

    /// <summary>The live particles (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Starts a new emission cycle (bursts fire again); particles already flying live on.</summary>
    public void Play()
    {
        EnsureCapacity();
        _emitting = true;
        _cycleTime = 0;
        _emittedThisCycle = 0;
        _burstsFired = 0;
        if (IsActiveAndEnabled) Register();
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go too.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, whether or not the effect plays.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        if (IsActiveAndEnabled) Register();
        for (var i = 0; i < count; i++) Spawn();
    }

    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.NormalizedAge);

    public float SizeAt(in Particle p) => SizeOverLife is { } c ? p.Size * c.Evaluate(p.NormalizedAge) : p.Size;

    protected internal override void OnEnabled()
    {
        // Sized as it comes to life, not at its first play: a unit's hit sparks first play in a fight.
        EnsureCapacity();
        Register();
        if (PlayOnEnable) Play();
    }

    // Hiding an effect deactivates it: what was flying disappears with it.
    protected internal override void OnDisabled()
    {
        _emitting = false;
        _count = 0;
        if (_registered) RenderRegistry.Current.Remove(this);
        _registered = false;
    }

    private void Register()
    {
        if (_registered) return;
        RenderRegistry.Current.Add(this);
        _registered = true;
    }

    private void EnsureCapacity()
    {
        var max = Math.Max(1, MaxParticles);
        if (_particles.Length != max)
        {
            var next = new Particle[max];
            _count = Math.Min(_count, max);
            Array.Copy(_particles, next, _count);
            _particles = next;
        }
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds of game time.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f || !float.IsFinite(dt)) return;
        Age(dt);
        if (_emitting) AdvanceEmission(dt);
    }

    private void Age(float dt)
    {
        var fall = new Vector3(0f, -GravityAcceleration * Gravity * dt, 0f);
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += fall;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void AdvanceEmission(float dt)
    {
        var duration = Math.Max(1e-3, Duration);
        var remaining = (double)dt;
        // A long frame can cross several cycles of a looping effect; each one emits its share.
        for (var guard = 0; guard < 64 && _emitting; guard++)
        {
            var end = Math.Min(_cycleTime + remaining, duration);
            remaining -= end - _cycleTime;
            _cycleTime = end;
            EmitUpTo(_cycleTime);
            if (_cycleTime < duration) break;
            if (!Loop) { _emitting = false; break; }
            _cycleTime = 0;
            _emittedThisCycle = 0;
            _burstsFired = 0;
            if (remaining <= 0) break;
        }
    }

    private void EmitUpTo(double cycleTime)
    {
        // Counted from the cycle's start rather than accumulated per frame, so rounding never loses one.
        var target = (long)Math.Floor(cycleTime * Math.Max(0f, EmissionRate) + 1e-6);
        for (; _emittedThisCycle < target; _emittedThisCycle++) Spawn();
        var n = Math.Min(Bursts.Length, 64);
        for (var b = 0; b < n; b++)
        {
            var bit = 1UL << b;
            if ((_burstsFired & bit) != 0 || Bursts[b].Time > cycleTime + 1e-6) continue;
            _burstsFired |= bit;
            for (var k = 0; k < Bursts[b].Count; k++) Spawn();
        }
    }

    private void Spawn()
    {
        if (_count >= _particles.Length) return;
        var rng = World.Current.Random;
        var t = Transform;
        var up = t.Up;
        var dir = up;
        if (SpreadAngle > 0f)
        {
            var k = Math.Clamp(SpreadAngle / 180f, 0f, 1f);
            dir = Mathx.SafeNormalize(Vector3.Lerp(up, rng.OnUnitSphere, k));
            if (dir == Vector3.Zero) dir = up;
        }
        var life = Math.Max(1e-3f, Lifetime * (1f - Math.Clamp(LifetimeVariation, 0f, 1f) * rng.Value));
        _particles[_count++] = new Particle
        {
            Position = t.Position + (ShapeRadius > 0f ? rng.InsideUnitSphere * ShapeRadius : Vector3.Zero),
            Velocity = dir * StartSpeed,
            Age = 0f,
            Lifetime = life,
            Size = StartSize,
        };
    }
}
