namespace Engine;

/// <summary>
/// Emits particles into world space at a rate and in bursts, and moves them under gravity until their lifetime
/// ends. The simulation runs headless; the backend draws <see cref="particles"/>.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private static readonly Vector3 s_gravity = new(0f, -9.81f, 0f);

    /// <summary>Starts playing whenever the object goes live.</summary>
    public bool playOnAwake = true;

    /// <summary>Starts a new cycle after <see cref="duration"/>; otherwise emission ends then.</summary>
    public bool loop = true;

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float duration = 5f;

    /// <summary>Particles emitted per second while playing.</summary>
    public float emissionRate = 10f;

    /// <summary>Particles emitted at set times of each cycle.</summary>
    public List<ParticleBurst> bursts = new();

    /// <summary>Seconds each particle lives.</summary>
    public float startLifetime = 5f;

    /// <summary>Speed of a new particle in metres per second.</summary>
    public float startSpeed = 5f;

    /// <summary>Size of a new particle in metres.</summary>
    public float startSize = 1f;

    /// <summary>Colour of a new particle.</summary>
    public Color startColor = Color.white;

    /// <summary>When not empty, each new particle takes one of these colours at random instead of <see cref="startColor"/>.</summary>
    public List<Color> startColors = new();

    /// <summary>Drawn as flat tumbling pieces (confetti) instead of soft round dots.</summary>
    public bool confetti;

    /// <summary>Fraction of its speed a particle loses per second (air resistance).</summary>
    public float drag;

    /// <summary>The alpha at the end of a particle's life as a fraction of its start alpha (1 keeps it, 0 fades it out).</summary>
    public float endAlpha = 1f;

    /// <summary>How much of the world's gravity (9.81 m/s² down) pulls the particles.</summary>
    public float gravityModifier;

    /// <summary>Where particles are born and which way they fly.</summary>
    public ParticleShape shape = ParticleShape.Cone;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float shapeAngle = 25f;

    /// <summary>Radius of the cone's base or of the sphere.</summary>
    public float shapeRadius = 1f;

    /// <summary>Most particles alive at once.</summary>
    public int maxParticles = 1000;

    /// <summary>Seed of the system's own random numbers, so that effects never disturb the game's random sequence.</summary>
    public uint randomSeed = 12345;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing;
    private bool _emitting;
    private float _time;
    private float _rateCarry;
    private uint _rng;

    // In the manager's set: only while there is something to age or emit, so an idle system costs a frame nothing.
    private bool _simulated;

    /// <summary>The particles alive now.</summary>
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    /// <summary>Number of particles alive.</summary>
    public int particleCount => _count;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a non-looping cycle ended and its particles died.</summary>
    public bool isPlaying => _playing;

    /// <summary>True while new particles are emitted.</summary>
    public bool isEmitting => _emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    /// <summary>Starts emitting from the start of a cycle; a system that is playing already carries on.</summary>
    public void Play()
    {
        if (_playing)
        {
            return;
        }

        Prepare();
        Simulated(true);

        _playing = true;
        _emitting = true;
        _time = 0f;
        _rateCarry = 0f;

        // Bursts at time 0 go out at once, so a one-shot effect shows in the frame it was played.
        EmitBursts(-1f, 0f);
    }

    /// <summary>Stops emitting; live particles fly on until they die, unless <paramref name="clear"/> removes them.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        if (clear)
        {
            Clear();
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        Prepare();
        Simulated(true);

        for (var i = 0; i < count; i++)
        {
            Spawn();
        }
    }

    /// <summary>Ages, moves and emits for one frame; the particle manager calls this.</summary>
    internal void Simulate(float dt)
    {
        var gravity = s_gravity * (gravityModifier * dt);
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // Order does not matter to the picture: fill the hole with the last particle.
                _particles[i] = _particles[--_count];
                continue;
            }

            p.velocity += gravity;
            if (drag > 0f)
            {
                p.velocity *= MathF.Max(0f, 1f - (drag * dt));
            }

            p.position += p.velocity * dt;
            p.color = p.color with { a = startColor.a * Mathf.Lerp(1f, endAlpha, p.age / p.lifetime) };
            i++;
        }

        if (_emitting)
        {
            EmitOver(dt);
        }

        if (_playing && !_emitting && _count == 0)
        {
            _playing = false;
        }

        if (!_playing && _count == 0)
        {
            Simulated(false);
        }
    }

    // Joins the manager's set while live and busy; leaves it when idle (Play and Emit bring it back).
    private void Simulated(bool on)
    {
        if (on == _simulated || (on && (!isActiveAndEnabled || gameObject is null)))
        {
            return;
        }

        _simulated = on;
        var manager = gameObject.world.GetSystem<ParticleSystemManager>();
        if (on)
        {
            manager.Add(this);
        }
        else
        {
            manager.Remove(this);
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        // The system is created now, so that drawing finds it; an idle one leaves the set at its first frame.
        gameObject.world.GetSystem<ParticleSystemManager>().Add(this);
        _simulated = true;
        if (playOnAwake)
        {
            Play();
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        Stop(clear: true);
        _simulated = false;
        gameObject.world.GetSystem<ParticleSystemManager>().Remove(this);
    }

    private void EmitOver(float dt)
    {
        var from = _time;
        _time += dt;
        _rateCarry += emissionRate * dt;
        var n = (int)_rateCarry;
        _rateCarry -= n;
        for (var i = 0; i < n; i++)
        {
            Spawn();
        }

        var cycle = duration > 0f ? duration : float.Epsilon;
        if (_time < cycle)
        {
            EmitBursts(from, _time);
            return;
        }

        EmitBursts(from, cycle);
        if (!loop)
        {
            _emitting = false;
            _time = cycle;
            return;
        }

        _time = MathF.Min(_time - cycle, cycle);
        EmitBursts(-1f, _time);
    }

    // Bursts whose time lies in (from, to]; from = -1 takes in a burst at 0.
    private void EmitBursts(float from, float to)
    {
        foreach (var burst in bursts)
        {
            if (burst.time > from && burst.time <= to)
            {
                for (var i = 0; i < burst.count; i++)
                {
                    Spawn();
                }
            }
        }
    }

    private void Spawn()
    {
        if (_count >= _particles.Length)
        {
            return;
        }

        var t = transform;
        Vector3 local;
        Vector3 dir;
        if (shape == ParticleShape.Sphere)
        {
            dir = RandomUnit();
            local = dir * (shapeRadius * MathF.Cbrt(Next()));
        }
        else
        {
            var a = Next() * MathF.Tau;
            var r = shapeRadius * MathF.Sqrt(Next());
            local = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            var tilt = Next() * shapeAngle * Mathf.Deg2Rad;
            var spin = Next() * MathF.Tau;
            dir = new Vector3(MathF.Sin(tilt) * MathF.Cos(spin), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(spin));
        }

        _particles[_count++] = new Particle
        {
            position = t.TransformPoint(local),
            velocity = t.TransformDirection(dir) * startSpeed,
            size = startSize,
            color = startColors.Count > 0 ? startColors[Math.Min(startColors.Count - 1, (int)(Next() * startColors.Count))] : startColor,
            spin = Next() * MathF.Tau,
            age = 0f,
            lifetime = MathF.Max(startLifetime, 1e-4f),
        };
    }

    private void Prepare()
    {
        if (_rng == 0)
        {
            _rng = randomSeed == 0 ? 1u : randomSeed;
        }

        ReserveParticles();
    }

    /// <summary>Makes the buffer for <see cref="maxParticles"/> now, so the first <see cref="Play"/> allocates nothing.</summary>
    public void ReserveParticles()
    {
        var capacity = Math.Max(0, maxParticles);
        if (_particles.Length != capacity)
        {
            Array.Resize(ref _particles, capacity);
            _count = Math.Min(_count, capacity);
        }
    }

    private Vector3 RandomUnit()
    {
        var z = (Next() * 2f) - 1f;
        var a = Next() * MathF.Tau;
        var r = MathF.Sqrt(1f - (z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    // xorshift32: cheap, and its own stream.
    private float Next()
    {
        var x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
