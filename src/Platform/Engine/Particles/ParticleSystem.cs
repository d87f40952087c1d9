using System.Numerics;

namespace Tamsel.Engine;

/// <summary>A burst of particles at a time after the emitter starts.</summary>
[Serializable]
public sealed class ParticleBurst
{
    public float time;
    public int count = 10;
}

/// <summary>
/// A simple emitter of sprite particles in its object's local space (moving the object moves them): a rate per
/// second and bursts over a duration (looping or once), each particle with a lifetime, speed, size and start colour,
/// flying within a spread around a direction, pulled by gravity and fading out over its life. Plays when its
/// object becomes active if set to; <see cref="Play"/> and <see cref="Stop"/> reach child emitters too. Runs on
/// scaled time, draws without taking hits.
/// </summary>
public sealed class ParticleSystem : Graphic
{
    public bool _playOnAwake = true;
    public bool _loop = true;
    public float _duration = 1f;
    public float _startLifetime = 1f;
    public float _startSpeed = 200f;
    public float _startSize = 24f;
    public Color _startColor = Color.White;
    public float _rateOverTime = 20f;
    public List<ParticleBurst> _bursts = new();
    /// <summary>Degrees; 90 is up.</summary>
    public float _direction = 90f;
    /// <summary>Degrees either side of the direction.</summary>
    public float _spread = 30f;
    /// <summary>Downward pull in px per second squared.</summary>
    public float _gravity;
    public bool _fadeOut = true;
    public int _maxParticles = 500;
    public Sprite? _sprite;

    private readonly List<Particle> particles = new();
    private float emitTime;
    private float rateCarry;
    private int nextBurst;
    private bool emitting;
    private ParticleBurst[] bursts = [];

    public ParticleSystem() => _raycastTarget = false;

    public bool IsPlaying => emitting || particles.Count > 0;

    public bool IsEmitting => emitting;

    public int ParticleCount => particles.Count;

    public Color StartColor { get => _startColor; set => _startColor = value; }

    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Size;
        public Color Color;
    }

    protected override void OnEnable()
    {
        if (_playOnAwake) PlaySelf();
    }

    protected override void OnDisable()
    {
        emitting = false;
        particles.Clear();
    }

    /// <summary>Starts emitting from the beginning of its duration (children too).</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps.PlaySelf();
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var ps in Family(withChildren))
        {
            ps.emitting = false;
            if (clear) ps.particles.Clear();
        }
    }

    public void Clear() => particles.Clear();

    /// <summary>Adds <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && particles.Count < _maxParticles; i++) Spawn();
    }

    private IEnumerable<ParticleSystem> Family(bool withChildren)
        => withChildren ? SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: false) : [this];

    private void PlaySelf()
    {
        emitting = true;
        bursts = _bursts.OrderBy(b => b.time).ToArray();
        emitTime = 0;
        rateCarry = 0;
        nextBurst = 0;
    }

    protected override void Update() => Simulate(Loop.Timing.DeltaTime);

    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { particles.RemoveAt(i); continue; }
            p.Velocity.Y -= _gravity * dt;
            p.Position += p.Velocity * dt;
            particles[i] = p;
        }
        if (!emitting) return;
        var end = emitTime + dt;
        while (nextBurst < bursts.Length && bursts[nextBurst].time <= end)
        {
            Emit(bursts[nextBurst].count);
            nextBurst++;
        }
        rateCarry += _rateOverTime * dt;
        var whole = (int)rateCarry;
        rateCarry -= whole;
        Emit(whole);
        emitTime = end;
        if (emitTime < _duration) return;
        if (_loop) { emitTime -= _duration; nextBurst = 0; }
        else emitting = false;
    }

    private void Spawn()
    {
        var random = Loop.Random;
        var angle = (_direction + random.Range(-_spread, _spread)) * MathF.PI / 180f;
        particles.Add(new Particle
        {
            Position = Transform.Rect.Center,
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * _startSpeed * random.Range(0.6f, 1f),
            Life = Math.Max(0.01f, _startLifetime * random.Range(0.8f, 1f)),
            Size = _startSize * random.Range(0.7f, 1f),
            Color = _startColor,
        });
    }

    public override void Populate(DrawList list)
    {
        if (particles.Count == 0) return;
        var sprite = _sprite ?? PrimitiveSprites.Circle;
        if (!sprite.TryBind()) return;
        var m = Transform.LocalToWorld;
        foreach (var p in particles)
        {
            var color = p.Color * Tint * _color;
            if (_fadeOut) color = color with { A = color.A * (1 - p.Age / p.Life) };
            if (color.A <= 0) continue;
            list.Add(new DrawCommand
            {
                Kind = DrawKind.TextureQuad, Transform = m, Color = color, Texture = sprite.Texture, Source = sprite.Rect,
                LocalRect = new Rect(p.Position.X - p.Size / 2, p.Position.Y - p.Size / 2, p.Size, p.Size),
            });
        }
    }
}
