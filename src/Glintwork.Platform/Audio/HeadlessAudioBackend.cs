namespace Glintwork.Platform;

/// <summary>
/// An audio output without a device: voices advance with a time source and end when their clip would,
/// and every request is recorded so tests can see what was asked to play, how loud and how fast.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    readonly Func<double> now;
    readonly List<HeadlessVoice> voices = new();

    /// <param name="now">Seconds of some monotonic clock (engine time for tests, wall time otherwise).</param>
    public HeadlessAudioBackend(Func<double> now) => this.now = now;

    /// <summary>A backend that follows the engine's time (so tests drive it with <c>Player.Step</c>).</summary>
    public static HeadlessAudioBackend For(Engine engine) => new(() => engine.Time.NowPrecise);

    public bool HasDevice => false;

    /// <summary>Every request, in order.</summary>
    public List<AudioPlayRecord> Played { get; } = new();

    /// <summary>Voices started and not yet ended or stopped.</summary>
    public IReadOnlyList<IAudioVoice> ActiveVoices
    {
        get { voices.RemoveAll(v => !v.IsPlaying); return voices; }
    }

    public IAudioVoice Play(AudioClip clip, AudioPlayRequest request)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Played.Add(new AudioPlayRecord(request.SourceName, clip.Name, clip, request.Volume, request.Pitch,
            request.Loop, request.OneShot, now()));
        var v = new HeadlessVoice(clip, request, now);
        voices.Add(v);
        return v;
    }

    public void Update() => voices.RemoveAll(v => !v.IsPlaying);

    sealed class HeadlessVoice : IAudioVoice
    {
        readonly Func<double> now;
        double anchorTime;   // clock time at the last pitch change
        double anchorPos;    // clip position at that moment
        float pitch;
        bool stopped;

        public HeadlessVoice(AudioClip clip, AudioPlayRequest r, Func<double> now)
        {
            this.now = now;
            Clip = clip;
            Loop = r.Loop;
            Volume = r.Volume;
            pitch = r.Pitch;
            anchorTime = now();
            anchorPos = Math.Clamp(r.StartTime, 0f, clip.Length);
        }

        public AudioClip Clip { get; }
        public bool Loop { get; }
        public float Volume { get; set; }

        public float Pitch
        {
            get => pitch;
            set { anchorPos = RawPosition(); anchorTime = now(); pitch = value; }
        }

        double RawPosition() => anchorPos + (now() - anchorTime) * Math.Abs(pitch);

        public bool IsPlaying => !stopped && (Loop ? Clip.Length > 0 : RawPosition() < Clip.Length);

        public float Time
        {
            get
            {
                if (!IsPlaying) return 0f;
                double p = RawPosition();
                return (float)(Loop && Clip.Length > 0 ? p % Clip.Length : p);
            }
        }

        public void Stop() => stopped = true;
    }
}

/// <summary>One request that reached the audio output.</summary>
public readonly record struct AudioPlayRecord(
    string SourceName,
    string ClipName,
    AudioClip Clip,
    float Volume,
    float Pitch,
    bool Loop,
    bool OneShot,
    double Time);
