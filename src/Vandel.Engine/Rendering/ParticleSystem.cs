using System.Numerics;

namespace Vandel.Engine;

/// <summary>A float drawn uniformly between two ends (both included); equal ends give a constant.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float constant) => new(constant, constant);
}

/// <summary>One live particle of a system whose particles are kept in C# (<see cref="ParticleSystem.LiveParticles"/>).</summary>
public struct Particle
{
    /// <summary>In the system's space: relative to its object's position when <see cref="ParticleSystem.LocalSpace"/>, else world.</summary>
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds lived, on scaled time.</summary>
    public float Age;
    public float Lifetime;
    public float Size;
}

/// <summary>
/// A particle emitter. Playing, it births particles at its object's position: <see cref="RateOverTime"/>
/// a second, <see cref="RateOverDistance"/> per world unit the object moved, a burst when it starts
/// (<see cref="BurstOnPlay"/>) and <see cref="Emit"/> on demand. Births are counted here, on scaled
/// time, so emission holds in pause and freeze.
///
/// Most systems are cosmetic: the page animates their particles from the descriptor this system sends
/// (<see cref="EmitterDescriptor"/>) and the births of each frame, moving them by its own frame time ×
/// the frame's time scale. A system whose particles a behaviour must read or move sets
/// <see cref="LiveParticles"/>: its particles are then simulated here, readable and writable through
/// <see cref="GetParticles"/> and <see cref="SetParticles"/>, and drawn as points.
///
/// With <see cref="PlayOnEnable"/> (the default) the system restarts, clean, each time it is enabled
/// or its object shown; hidden, its particles vanish.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private EmitterDescriptor _d = EmitterDescriptor.Default;
    private bool _playing;
    private bool _emissionEnabled = true;
    private float _time;
    private float _sinceLastBirth = float.PositiveInfinity;
    private float _birthCarry;
    private int _pendingBirths;
    private bool _restarted;
    private bool _hasLastPosition;
    private Vector3 _lastPosition;
    private Particle[] _live = Array.Empty<Particle>();
    private int _liveCount;

    // ---------------------------------------------------------------- settings (bump the descriptor's version)

    /// <summary>Keeps emitting after <see cref="Duration"/>; otherwise stops emitting then.</summary>
    public bool Looping { get => _d.Looping; set { if (_d.Looping != value) { _d.Looping = value; Changed(); } } }

    /// <summary>Seconds of emission of a non-looping system.</summary>
    public float Duration { get => _d.Duration; set => SetFloat(ref _d.Duration, Math.Max(0f, value)); }

    public bool PlayOnEnable { get; set; } = true;

    public FloatRange StartLifetime { get => _d.Lifetime; set => SetRange(ref _d.Lifetime, value, 0f); }
    public FloatRange StartSpeed { get => _d.Speed; set => SetRange(ref _d.Speed, value, float.MinValue); }
    public FloatRange StartSize { get => _d.Size; set => SetRange(ref _d.Size, value, 0f); }

    /// <summary>Colour of new particles (what palette-coloured renderers paint).</summary>
    public Color StartColor { get => _d.StartColor; set { if (_d.StartColor != value) { _d.StartColor = value; Changed(); } } }

    /// <summary>The start colour: colour tweens and palette painting act on it.</summary>
    public override Color Color { get => StartColor; set => StartColor = value; }

    /// <summary>Size multiplier at the end of a particle's life (1 at its birth).</summary>
    public float EndSize { get => _d.EndSize; set => SetFloat(ref _d.EndSize, value); }

    /// <summary>Colour multipliers over a particle's life, from birth to death.</summary>
    public Color ColorOverLifetimeStart { get => _d.LifeColorStart; set { if (_d.LifeColorStart != value) { _d.LifeColorStart = value; Changed(); } } }
    public Color ColorOverLifetimeEnd { get => _d.LifeColorEnd; set { if (_d.LifeColorEnd != value) { _d.LifeColorEnd = value; Changed(); } } }

    /// <summary>Acceleration along world y, in units per second squared.</summary>
    public float Gravity { get => _d.Gravity; set => SetFloat(ref _d.Gravity, value); }

    /// <summary>Share of its speed a particle loses per second (0 keeps it).</summary>
    public float Drag { get => _d.Drag; set => SetFloat(ref _d.Drag, Math.Max(0f, value)); }

    /// <summary>Births happen within this radius of the object's position.</summary>
    public float ShapeRadius { get => _d.Radius; set => SetFloat(ref _d.Radius, Math.Max(0f, value)); }

    /// <summary>Directions spread over this many degrees around the object's up axis; 360 sends them all ways.</summary>
    public float SpreadAngle { get => _d.Spread; set => SetFloat(ref _d.Spread, Math.Clamp(value, 0f, 360f)); }

    /// <summary>The shape each particle is drawn as.</summary>
    public ShapeKind ParticleShape { get => _d.Shape; set { if (_d.Shape != value) { _d.Shape = value; Changed(); } } }

    public int MaxParticles { get => _d.MaxParticles; set { int v = Math.Clamp(value, 0, 10_000); if (_d.MaxParticles != v) { _d.MaxParticles = v; Changed(); } } }

    /// <summary>Each particle drags a short trail behind it.</summary>
    public bool TrailsEnabled { get => _d.Trails; set { if (_d.Trails != value) { _d.Trails = value; Changed(); } } }

    /// <summary>A trail's length in seconds of its particle's path.</summary>
    public float TrailLifetime { get => _d.TrailTime; set => SetFloat(ref _d.TrailTime, Math.Max(0f, value)); }

    public Color TrailColorOverLifetime { get => _d.TrailColorLife; set { if (_d.TrailColorLife != value) { _d.TrailColorLife = value; Changed(); } } }
    public Color TrailColorOverTrail { get => _d.TrailColorTrail; set { if (_d.TrailColorTrail != value) { _d.TrailColorTrail = value; Changed(); } } }

    /// <summary>Births per second while emitting.</summary>
    public float RateOverTime { get => _d.RateOverTime; set => SetFloat(ref _d.RateOverTime, Math.Max(0f, value)); }

    /// <summary>Births per world unit the object moves while emitting.</summary>
    public float RateOverDistance { get => _d.RateOverDistance; set => SetFloat(ref _d.RateOverDistance, Math.Max(0f, value)); }

    /// <summary>Particles born at once when the system starts playing.</summary>
    public int BurstOnPlay { get; set; }

    /// <summary>Simulate particles here (readable and writable) instead of on the page.</summary>
    public bool LiveParticles { get; set; }

    /// <summary>Live particles move with the object (positions relative to it) rather than staying in the world.</summary>
    public bool LocalSpace { get; set; }

    // ---------------------------------------------------------------- state

    /// <summary>Started and not stopped (a non-looping system also stops once its particles are gone).</summary>
    public bool IsPlaying => _playing;

    /// <summary>Playing and still giving birth (emission on, within its duration).</summary>
    public bool IsEmitting => _playing && _emissionEnabled && (_d.Looping || _time < _d.Duration);

    /// <summary>Not playing and, as far as this side knows, no particle is left.</summary>
    public bool IsStopped => !_playing && (LiveParticles ? _liveCount == 0 : _sinceLastBirth > _d.Lifetime.Max);

    /// <summary>The emission switch: off, nothing new is born; what lives lives out its life.</summary>
    public bool EmissionEnabled
    {
        get => _emissionEnabled;
        set => _emissionEnabled = value;
    }

    /// <summary>Seconds since the system started playing, on scaled time.</summary>
    public float Time => _time;

    /// <summary>Live particles (only for <see cref="LiveParticles"/> systems; 0 otherwise).</summary>
    public int ParticleCount => _liveCount;

    /// <summary>Starts playing; a system already playing goes on as it is.</summary>
    public void Play()
    {
        if (_playing) return;
        _playing = true;
        _time = 0f;
        _birthCarry = 0f;
        _hasLastPosition = false;
        if (BurstOnPlay > 0) Emit(BurstOnPlay);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the particles also vanish at once.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) Clear();
    }

    /// <summary>Removes every particle at once.</summary>
    public void Clear()
    {
        _liveCount = 0;
        _pendingBirths = 0;
        _restarted = true;
        _sinceLastBirth = float.PositiveInfinity;
    }

    /// <summary>Stops, clears and plays again from the start.</summary>
    public void Restart()
    {
        Stop(clear: true);
        Play();
    }

    /// <summary>Births <paramref name="count"/> particles now at the object's position, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        count = Math.Min(count, Math.Max(0, _d.MaxParticles));
        _sinceLastBirth = 0f;
        if (LiveParticles) Spawn(count, Transform.Position);
        else _pendingBirths = Math.Min(_pendingBirths + count, Math.Max(0, _d.MaxParticles));
    }

    /// <summary>Copies the live particles into <paramref name="into"/> and returns how many it holds.</summary>
    public int GetParticles(Span<Particle> into)
    {
        int n = Math.Min(into.Length, _liveCount);
        _live.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>Replaces the live particles with <paramref name="particles"/> (up to <see cref="MaxParticles"/>).</summary>
    public void SetParticles(ReadOnlySpan<Particle> particles)
    {
        int n = Math.Min(particles.Length, _d.MaxParticles);
        EnsureLiveCapacity(n);
        particles[..n].CopyTo(_live);
        _liveCount = n;
    }

    /// <summary>The page's description of this emitter, with the version that changes whenever a setting does.</summary>
    public EmitterDescriptor Descriptor => _d;

    // ---------------------------------------------------------------- life cycle

    protected internal override void OnEnable()
    {
        _hasLastPosition = false;
        if (PlayOnEnable) Restart();
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        _liveCount = 0;
        Scene.Rendering.ReturnParticles(_live);
        _live = Array.Empty<Particle>();
    }

    internal Particle[] ParticleArrayForTests => _live;

    /// <summary>
    /// Makes room for <see cref="MaxParticles"/> live particles now, for a system that fills up in
    /// play (a burst of hundreds): its first fill then grows nothing.
    /// </summary>
    public void ReserveParticles() => EnsureLiveCapacity(_d.MaxParticles);

    protected internal override void OnDisable()
    {
        // A hidden system keeps nothing on screen; showing it again starts clean.
        _liveCount = 0;
        _pendingBirths = 0;
        _restarted = true;
    }

    protected internal override void OnFrame()
    {
        float dt = Scene.Clock.DeltaTime;
        Vector3 position = Transform.Position;
        float moved = _hasLastPosition ? Vector3.Distance(position, _lastPosition) : 0f;
        _lastPosition = position;
        _hasLastPosition = true;

        if (_playing)
        {
            _time += dt;
            // The frame that crosses the end of a non-looping system's duration still emits its share.
            if (_emissionEnabled && (_d.Looping || _time - dt < _d.Duration))
            {
                _birthCarry += _d.RateOverTime * dt + _d.RateOverDistance * moved;
                int births = (int)_birthCarry;
                if (births > 0)
                {
                    _birthCarry -= births;
                    Emit(births);
                }
            }
            if (!_d.Looping && _time >= _d.Duration + _d.Lifetime.Max) _playing = false;
        }
        if (_sinceLastBirth < float.MaxValue) _sinceLastBirth += dt;
        if (LiveParticles) Simulate(dt);
    }

    internal override void Collect(FrameOutput output, in RenderContext context)
    {
        var p = Transform.Position;
        short order = (short)Math.Clamp(SortOrder, short.MinValue, short.MaxValue);
        if (LiveParticles)
        {
            _restarted = false;
            if (_liveCount == 0) return;
            int first = output.Points.Count;
            float size = 0f;
            for (int i = 0; i < _liveCount; i++)
            {
                var q = LocalSpace ? _live[i].Position + p : _live[i].Position;
                output.Points.Add(new Vector2(q.X, q.Y));
                float life = _live[i].Lifetime > 0f ? _live[i].Age / _live[i].Lifetime : 1f;
                size += _live[i].Size * (1f + (_d.EndSize - 1f) * Math.Clamp(life, 0f, 1f));
            }
            output.Items.Add(new DrawItem
            {
                Id = RenderId,
                Kind = DrawKind.Points,
                Space = DrawSpace.World,
                Shape = _d.Shape,
                Role = Role,
                Order = order,
                X = p.X, Y = p.Y, Z = p.Z,
                ScaleX = 1f, ScaleY = 1f,
                Color = Multiply(_d.StartColor, _d.LifeColorStart),
                Alpha = 1f,
                Param = size / _liveCount,
                DataIndex = first,
                DataCount = _liveCount,
            });
            return;
        }

        Vector3 up = Vector3.Transform(Vector3.UnitY, Transform.Rotation);
        var flags = EmitterFlags.None;
        if (IsEmitting) flags |= EmitterFlags.Emitting;
        if (_restarted) flags |= EmitterFlags.Restarted;
        output.Emitters.Add(_d);
        output.Items.Add(new DrawItem
        {
            Id = RenderId,
            Kind = DrawKind.Emitter,
            Space = DrawSpace.World,
            Shape = _d.Shape,
            Role = Role,
            Order = order,
            X = p.X, Y = p.Y, Z = p.Z,
            Rotation = MathF.Atan2(-up.X, up.Y) * MathEx.Rad2Deg,
            ScaleX = 1f, ScaleY = 1f,
            Color = _d.StartColor,
            Alpha = 1f,
            DataIndex = output.Emitters.Count - 1,
            DataCount = _pendingBirths,
            Align = (byte)flags,
        });
        _pendingBirths = 0;
        _restarted = false;
    }

    // ---------------------------------------------------------------- live simulation

    private void Spawn(int count, Vector3 worldPosition)
    {
        var rng = Scene.EffectsRandom;
        Vector3 origin = LocalSpace ? Vector3.Zero : worldPosition;
        Vector3 up = Vector3.Transform(Vector3.UnitY, Transform.Rotation);
        float baseAngle = MathF.Atan2(up.Y, up.X);
        int room = _d.MaxParticles - _liveCount;
        count = Math.Min(count, room);
        if (count <= 0) return;
        EnsureLiveCapacity(_liveCount + count);
        for (int i = 0; i < count; i++)
        {
            float angle = baseAngle + rng.Range(-0.5f, 0.5f) * _d.Spread * MathEx.Deg2Rad;
            var dir = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
            Vector2 disc = _d.Radius > 0f ? rng.InsideUnitCircle() * _d.Radius : Vector2.Zero;
            _live[_liveCount++] = new Particle
            {
                Position = origin + new Vector3(disc, 0f),
                Velocity = dir * rng.Range(_d.Speed.Min, _d.Speed.Max),
                Age = 0f,
                Lifetime = rng.Range(_d.Lifetime.Min, _d.Lifetime.Max),
                Size = rng.Range(_d.Size.Min, _d.Size.Max),
            };
        }
    }

    private void Simulate(float dt)
    {
        if (dt <= 0f) return;
        float keep = _d.Drag > 0f ? MathF.Max(0f, 1f - _d.Drag * dt) : 1f;
        int w = 0;
        for (int i = 0; i < _liveCount; i++)
        {
            var q = _live[i];
            q.Age += dt;
            if (q.Age >= q.Lifetime) continue;
            q.Velocity = q.Velocity * keep + new Vector3(0f, _d.Gravity * dt, 0f);
            q.Position += q.Velocity * dt;
            _live[w++] = q;
        }
        _liveCount = w;
    }

    private void EnsureLiveCapacity(int n)
    {
        if (_live.Length >= n) return;
        // Arrays come from, and go back to, the scene: emitters made and destroyed all game long reuse them.
        // Only the live particles are ever read, so what another emitter left in one does not matter.
        var grown = Scene.Rendering.TakeParticles(Math.Max(n, Math.Min(Math.Max(16, _live.Length * 2), Math.Max(n, _d.MaxParticles))));
        _live.AsSpan(0, _liveCount).CopyTo(grown);
        Scene.Rendering.ReturnParticles(_live);
        _live = grown;
    }

    private void Changed() => _d.Version++;

    private void SetFloat(ref float field, float value)
    {
        if (!float.IsFinite(value) || field.Equals(value)) return;
        field = value;
        Changed();
    }

    private void SetRange(ref FloatRange field, FloatRange value, float floor)
    {
        if (!float.IsFinite(value.Min) || !float.IsFinite(value.Max)) return;
        float a = Math.Max(floor, Math.Min(value.Min, value.Max));
        float b = Math.Max(floor, Math.Max(value.Min, value.Max));
        var v = new FloatRange(a, b);
        if (field == v) return;
        field = v;
        Changed();
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

/// <summary>
/// Everything the page needs to animate an emitter's particles. Plain data; <see cref="Version"/>
/// changes with every setting, so hosts send a descriptor again only when it changed.
/// </summary>
public struct EmitterDescriptor
{
    public int Version;
    public bool Looping;
    public float Duration;
    public FloatRange Lifetime;
    public FloatRange Speed;
    public FloatRange Size;
    public Color StartColor;
    public float EndSize;
    public Color LifeColorStart;
    public Color LifeColorEnd;
    public float Gravity;
    public float Drag;
    public float Radius;
    public float Spread;
    public ShapeKind Shape;
    public int MaxParticles;
    public bool Trails;
    public float TrailTime;
    public Color TrailColorLife;
    public Color TrailColorTrail;
    public float RateOverTime;
    public float RateOverDistance;

    public static EmitterDescriptor Default => new()
    {
        Version = 1,
        Looping = true,
        Duration = 5f,
        Lifetime = 1f,
        Speed = 2f,
        Size = 0.1f,
        StartColor = Color.White,
        EndSize = 1f,
        LifeColorStart = Color.White,
        LifeColorEnd = Color.White,
        Spread = 360f,
        Shape = ShapeKind.Circle,
        MaxParticles = 1000,
        TrailTime = 0.2f,
        TrailColorLife = Color.White,
        TrailColorTrail = Color.White,
        RateOverTime = 10f,
    };
}
