namespace Engine;

/// <summary>A piece of sound: a name and a length. Headless nothing is heard; playing keeps the time.</summary>
public sealed class SoundClip : EngineObject
{
    public SoundClip(string name, float lengthSeconds)
    {
        if (lengthSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSeconds), "A clip needs a positive length.");
        Name = name;
        LengthSeconds = lengthSeconds;
    }

    public float LengthSeconds { get; }
}

/// <summary>A named channel of a mixer that sound players send their output into.</summary>
public sealed class SoundGroup : EngineObject
{
    internal SoundGroup(SoundMixer mixer, string name) { Mixer = mixer; Name = name; }

    public SoundMixer Mixer { get; }
}

/// <summary>
/// Mixes the groups that players send their output into. Its float parameters (volumes, effect amounts)
/// are set by name; the sound backend reads them each frame.
/// </summary>
public sealed class SoundMixer : EngineObject
{
    readonly Dictionary<string, float> parameters = new();
    readonly List<SoundGroup> groups = new();

    public SoundMixer(string name) { Name = name; groups.Add(new SoundGroup(this, "Master")); }

    public IReadOnlyList<SoundGroup> Groups => groups;

    public SoundGroup AddGroup(string name)
    {
        var g = FindGroup(name);
        if (g is not null) return g;
        g = new SoundGroup(this, name);
        groups.Add(g);
        return g;
    }

    public SoundGroup? FindGroup(string name) => groups.FirstOrDefault(g => g.Name == name);

    public void SetParameter(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        parameters[name] = value;
    }

    /// <summary>The value of a parameter; false when it was never set.</summary>
    public bool TryGetParameter(string name, out float value) => parameters.TryGetValue(name, out value);

    public float GetParameter(string name, float fallback = 0f) => parameters.TryGetValue(name, out var v) ? v : fallback;

    public bool ClearParameter(string name) => parameters.Remove(name);
}

/// <summary>
/// Plays a clip from its scene object into an output group. The pitch scales the playing speed (a
/// negative pitch plays at the same speed); a clip that does not loop stops at its end.
/// </summary>
public sealed class SoundPlayer : Behaviour
{
    public SoundClip? clip;
    public bool loop;
    /// <summary>Starts playing when the component starts.</summary>
    public bool playOnStart;
    public float volume = 1f;
    /// <summary>The mixer group the sound goes to; null for straight out.</summary>
    public SoundGroup? output;

    float pitch = 1f;

    public float Pitch { get => pitch; set => pitch = Math.Clamp(value, -3f, 3f); }

    public bool IsSounding { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float PlayPosition { get; private set; }

    void Start() { if (playOnStart) Play(); }

    /// <summary>Plays the clip from its beginning; without a clip nothing sounds.</summary>
    public void Play()
    {
        PlayPosition = 0;
        IsSounding = clip is not null;
        if (clip is null) Log.Warning($"Sound player on '{Name}' has no clip to play.");
    }

    public void Stop() { IsSounding = false; PlayPosition = 0; }

    void Update()
    {
        if (!IsSounding || clip is null) return;
        PlayPosition += GameTime.DeltaTime * MathF.Abs(pitch);
        if (PlayPosition < clip.LengthSeconds) return;
        if (loop) PlayPosition %= clip.LengthSeconds;
        else Stop();
    }

    void OnDisable() => Stop();
}
