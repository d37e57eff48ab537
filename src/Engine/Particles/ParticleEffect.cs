namespace Engine;

/// <summary>
/// A particle effect on a scene object: while emitting it gives off <see cref="rate"/> particles per
/// second, each living <see cref="lifetime"/> seconds of game time. A run lasts <see cref="duration"/>
/// seconds unless it loops. Stopping ends the emission; particles already given off live out their time,
/// so the effect stays alive until the last one is gone. Nothing is drawn headless; the particle ages are
/// what a drawing backend reads.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    public float rate = 10f;
    public float lifetime = 1f;
    public float duration = 1f;
    public bool looping;
    /// <summary>Starts emitting when the component starts.</summary>
    public bool emitOnStart = true;
    /// <summary>The most particles alive at once.</summary>
    public int maxParticles = 1000;

    readonly List<float> ages = new();
    float runTime, spawnDebt;

    public bool IsEmitting { get; private set; }

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => ages.Count;

    /// <summary>Ages in seconds of the particles alive now.</summary>
    public IReadOnlyList<float> ParticleAges => ages;

    /// <summary>True while emitting or while any particle it gave off is still alive.</summary>
    public bool HasLiveParticles => IsEmitting || ages.Count > 0;

    void Start() { if (emitOnStart && !IsEmitting) Play(); }

    /// <summary>Starts a new run from its beginning (the first particle comes out at once).</summary>
    public void Play()
    {
        IsEmitting = true;
        runTime = 0;
        spawnDebt = 1f;
        Spawn();
    }

    /// <summary>Ends the emission; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        spawnDebt = 0;
        if (clear) ages.Clear();
    }

    void Update()
    {
        var dt = GameTime.DeltaTime;
        for (var i = ages.Count - 1; i >= 0; i--)
        {
            ages[i] += dt;
            if (ages[i] >= lifetime) ages.RemoveAt(i);
        }
        if (!IsEmitting) return;
        runTime += dt;
        spawnDebt += rate * dt;
        Spawn();
        if (!looping && runTime >= duration) Stop();
    }

    void Spawn()
    {
        while (spawnDebt >= 1f)
        {
            spawnDebt -= 1f;
            if (ages.Count < maxParticles) ages.Add(0f);
        }
    }
}
