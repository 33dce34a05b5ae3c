using System.Numerics;
using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.UI;

/// <summary>
/// A small emitter drawn in UI space: particles appear at its centre at a rate, fly outwards at a speed, fade and
/// end after their lifetime. Sizes and speeds are in the object's local units, so its scale scales the effect.
/// </summary>
public sealed class ParticleSystem : Behaviour, IUiDrawable
{
    public float emissionRate = 10f;
    public float startLifetime = 1f;
    public float startSize = 10f;
    public float startSpeed = 50f;
    public Color startColor = Color.White;
    public Texture2D? texture;
    public int maxParticles = 200;
    public bool loop = true;
    /// <summary>Seconds of emission of one cycle when not looping.</summary>
    public float duration = 1f;
    public bool playOnAwake = true;
    public int randomSeed = 1;
    private readonly List<Particle> _particles = new();
    private Random _random = new(1);
    private float _emitDebt;
    private float _elapsed;
    private bool _playing;

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
    }

    public bool IsPlaying => _playing;

    public int ParticleCount => _particles.Count;

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        if (!_playing) _random = new Random(randomSeed);
        _playing = true;
        _elapsed = 0;
    }

    /// <summary>Stops emitting; live particles finish.</summary>
    public void Stop() => _playing = false;

    public void Clear() => _particles.Clear();

    /// <summary>Advances the simulation by some seconds.</summary>
    public void Simulate(float dt)
    {
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            p.Position += p.Velocity * dt;
            if (p.Age >= p.Lifetime) _particles.RemoveAt(i);
            else _particles[i] = p;
        }
        if (!_playing) return;
        _elapsed += dt;
        if (!loop && _elapsed > duration)
        {
            _playing = false;
            return;
        }
        _emitDebt += emissionRate * dt;
        while (_emitDebt >= 1 && _particles.Count < maxParticles)
        {
            _emitDebt -= 1;
            var angle = (float)(_random.NextDouble() * Math.PI * 2);
            _particles.Add(new Particle
            {
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * startSpeed,
                Lifetime = startLifetime,
            });
        }
        if (_emitDebt >= 1) _emitDebt = 0;
    }

    protected internal override void Update()
    {
        var had = _particles.Count;
        Simulate(EngineRuntime.Current.Time.DeltaTime);
        // Moving particles redraw every frame.
        if (had > 0 || _particles.Count > 0) SceneChanges.Mark();
    }

    public void Populate(UiDrawContext context)
    {
        var tex = IsAlive(texture) ? texture : null;
        var src = tex is null ? default : new Rect(0, 0, tex.Width, tex.Height);
        foreach (var p in _particles)
        {
            var fade = 1 - p.Age / p.Lifetime;
            var c = startColor with { A = startColor.A * fade * context.Alpha };
            var half = startSize / 2;
            context.AddQuad(this, Transform, tex, new Rect(p.Position.X - half, p.Position.Y - half, startSize, startSize), src, c, false, null);
        }
    }
}
