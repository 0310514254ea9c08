namespace Glintwork.Platform;

/// <summary>
/// A player of clips on a scene object: one main voice (<see cref="Play"/>) plus any number of
/// overlapping one-shots. Volume, pitch and mute act on every voice the source has started.
/// </summary>
public sealed class AudioSource : Behaviour
{
    float volume = 1f;
    float pitch = 1f;
    bool mute;
    IAudioVoice? main;
    readonly List<(IAudioVoice Voice, float Scale)> oneShots = new();

    public AudioClip? Clip { get; set; }
    /// <summary>Whether <see cref="Play"/> loops the clip (read when playing starts).</summary>
    public bool Loop { get; set; }

    /// <summary>0..1; applies at once to the voices already playing.</summary>
    public float Volume
    {
        get => volume;
        set { volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); Refresh(); }
    }

    /// <summary>Playback speed (1 = as recorded); also shifts the pitch.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = float.IsFinite(value) ? Math.Clamp(value, -3f, 3f) : 1f;
            if (main != null) main.Pitch = pitch;
            foreach (var (v, _) in oneShots) v.Pitch = pitch;
        }
    }

    /// <summary>Silences the source while its voices keep running.</summary>
    public bool Mute
    {
        get => mute;
        set { mute = value; Refresh(); }
    }

    /// <summary>True while the main voice plays (one-shots don't count).</summary>
    public bool IsPlaying => main is { IsPlaying: true };

    /// <summary>Position of the main voice in its clip, seconds.</summary>
    public float Time => main is { IsPlaying: true } m ? m.Time : 0f;

    /// <summary>One-shot voices still sounding.</summary>
    public int OneShotCount { get { Prune(); return oneShots.Count; } }

    /// <summary>The output this source plays through: the registered one, else a headless one.</summary>
    public IAudioBackend Backend => BackendFor(Engine);

    public static IAudioBackend BackendFor(Engine engine)
    {
        var b = engine.Services.Get<IAudioBackend>();
        if (b == null)
        {
            b = HeadlessAudioBackend.For(engine);
            engine.Services.Set(b);
        }
        return b;
    }

    /// <summary>Plays <see cref="Clip"/> from the start, replacing what the main voice played.</summary>
    public void Play()
    {
        main?.Stop();
        main = null;
        if (Clip == null || !IsActiveAndEnabledOrAwaking) return;
        main = Backend.Play(Clip, new AudioPlayRequest(Name, Effective(1f), pitch, Loop, OneShot: false));
    }

    /// <summary>Plays a clip once on top of whatever plays (never loops).</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabledOrAwaking) return;
        Prune();
        float scale = Math.Max(0f, float.IsFinite(volumeScale) ? volumeScale : 0f);
        var v = Backend.Play(clip, new AudioPlayRequest(Name, Effective(scale), pitch, Loop: false, OneShot: true));
        oneShots.Add((v, scale));
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        main?.Stop();
        main = null;
        foreach (var (v, _) in oneShots) v.Stop();
        oneShots.Clear();
    }

    // Sources are often told to play from their owner's Start, before their own first frame.
    bool IsActiveAndEnabledOrAwaking => !IsDestroyed && Enabled && SceneObject.ActiveInHierarchy;

    float Effective(float scale) => mute ? 0f : Math.Clamp(volume * scale, 0f, 1f);

    void Refresh()
    {
        if (main != null) main.Volume = Effective(1f);
        foreach (var (v, s) in oneShots) v.Volume = Effective(s);
    }

    void Prune() => oneShots.RemoveAll(o => !o.Voice.IsPlaying);

    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => Stop();
}
