using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Glintwork.Desktop;

/// <summary>
/// Sound through raylib. Clips become raylib sounds (one-shots, each voice an alias of the clip's sound
/// so they can overlap) or music streams (looping voices, so the music loops without a gap). With no
/// sound device the backend runs silently and keeps track of voices like the headless one.
/// Host: <c>RaylibAudioBackend.Install(engine)</c> before the start-up scene does everything (register, update
/// after every frame, close with the engine); or by hand: register <see cref="TryCreate"/>'s result as the
/// engine's <see cref="IAudioBackend"/>, call <see cref="Update"/> once per frame, dispose at exit.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    static readonly object deviceGate = new();
    static int deviceUsers;
    static bool deviceTried, deviceReady;

    /// <summary>At most this many voices at once; the oldest one-shot gives way.</summary>
    public const int MaxVoices = 32;

    readonly EngineLog log;
    readonly HeadlessAudioBackend? silent;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    readonly List<Voice> voices = new();
    bool disposed;

    RaylibAudioBackend(EngineLog log, bool device)
    {
        this.log = log;
        HasDevice = device;
        if (!device) silent = new HeadlessAudioBackend(() => clock.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// Opens the sound device once per process. Never null: without a device (or without the native
    /// library) the backend is silent, says so in one log line, and everything else works.
    /// </summary>
    public static RaylibAudioBackend TryCreate(EngineLog log)
    {
        bool ready;
        string? why = null;
        lock (deviceGate)
        {
            if (!deviceTried)
            {
                deviceTried = true;
                try
                {
                    Raylib.InitAudioDevice();
                    deviceReady = Raylib.IsAudioDeviceReady();
                    if (!deviceReady) why = "no sound device";
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
                {
                    deviceReady = false;
                    why = "audio library unavailable: " + e.Message;
                }
            }
            else if (!deviceReady) why = "no sound device";
            ready = deviceReady;
            if (ready) deviceUsers++;
        }
        if (!ready) log.Warn($"Audio: {why}; running silently");
        else log.Info("Audio: sound device ready");
        return new RaylibAudioBackend(log, ready);
    }

    /// <summary>
    /// Creates the backend, registers it in <c>engine.Services</c> (the engine disposes it) and updates it
    /// at the end of every frame.
    /// </summary>
    public static RaylibAudioBackend Install(Engine engine)
    {
        var backend = TryCreate(engine.Log);
        engine.Services.Set<IAudioBackend>(backend);
        engine.Player.FrameEnded += backend.Update;
        return backend;
    }

    public bool HasDevice { get; }

    public IAudioVoice Play(AudioClip clip, AudioPlayRequest request)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (disposed)
        {
            // Shutting down: accept the request, play nothing.
            var dead = new HeadlessAudioBackend(() => 0).Play(clip, request);
            dead.Stop();
            return dead;
        }
        if (silent != null) return silent.Play(clip, request);
        Prune();
        if (voices.Count >= MaxVoices)
        {
            var victim = voices.FirstOrDefault(v => !v.Loop) ?? voices[0];
            victim.Stop();
            voices.Remove(victim);
        }
        Voice v = request.Loop ? new MusicVoice(this, clip, request) : new SoundVoice(this, clip, request);
        voices.Add(v);
        return v;
    }

    public void Update()
    {
        if (silent != null) { silent.Update(); return; }
        if (disposed) return;
        foreach (var v in voices) v.Pump();
        Prune();
    }

    void Prune()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
            if (!voices[i].IsPlaying) { voices[i].Release(); voices.RemoveAt(i); }
    }

    Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        s = LoadSound(clip);
        sounds[clip] = s;
        return s;
    }

    static unsafe Sound LoadSound(AudioClip clip)
    {
        var wav = clip.ToWav16();
        Wave wave;
        fixed (byte* p = wav)
        {
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            wave = Raylib.LoadWaveFromMemory(type, p, wav.Length);
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (silent != null) return;
        foreach (var v in voices) { v.Stop(); v.Release(); }
        voices.Clear();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        lock (deviceGate)
        {
            if (--deviceUsers == 0 && deviceReady)
            {
                Raylib.CloseAudioDevice();
                deviceTried = false;
                deviceReady = false;
            }
        }
    }

    abstract class Voice : IAudioVoice
    {
        protected readonly RaylibAudioBackend owner;
        protected float volume, pitch;
        protected bool stopped;

        protected Voice(RaylibAudioBackend owner, AudioClip clip, AudioPlayRequest r)
        {
            this.owner = owner;
            Clip = clip;
            volume = Math.Clamp(r.Volume, 0f, 1f);
            pitch = r.Pitch <= 0.01f ? 0.01f : r.Pitch; // raylib plays forwards only
        }

        public AudioClip Clip { get; }
        public abstract bool Loop { get; }
        public float Volume { get => volume; set { volume = Math.Clamp(value, 0f, 1f); Apply(); } }
        public float Pitch { get => pitch; set { pitch = value <= 0.01f ? 0.01f : value; Apply(); } }
        public abstract bool IsPlaying { get; }
        public abstract float Time { get; }
        public abstract void Stop();
        protected abstract void Apply();
        public virtual void Pump() { }
        public abstract void Release();
    }

    /// <summary>A one-shot: an alias of the clip's sound, so several can sound at once.</summary>
    sealed class SoundVoice : Voice
    {
        Sound alias;
        bool released;
        readonly double started;

        public SoundVoice(RaylibAudioBackend owner, AudioClip clip, AudioPlayRequest r) : base(owner, clip, r)
        {
            alias = Raylib.LoadSoundAlias(owner.SoundOf(clip));
            started = owner.clock.Elapsed.TotalSeconds;
            Apply();
            Raylib.PlaySound(alias);
        }

        public override bool Loop => false;
        public override bool IsPlaying => !stopped && !released && Raylib.IsSoundPlaying(alias);
        public override float Time => IsPlaying ? (float)Math.Min(Clip.Length, (owner.clock.Elapsed.TotalSeconds - started) * pitch) : 0f;

        protected override void Apply()
        {
            if (released) return;
            Raylib.SetSoundVolume(alias, volume);
            Raylib.SetSoundPitch(alias, pitch);
        }

        public override void Stop()
        {
            if (stopped || released) return;
            stopped = true;
            Raylib.StopSound(alias);
        }

        public override void Release()
        {
            if (released) return;
            released = true;
            Raylib.UnloadSoundAlias(alias);
        }
    }

    /// <summary>A looping voice: a music stream over the clip's WAV, kept in unmanaged memory while it plays.</summary>
    sealed unsafe class MusicVoice : Voice
    {
        Music music;
        byte* data;
        bool released;

        public MusicVoice(RaylibAudioBackend owner, AudioClip clip, AudioPlayRequest r) : base(owner, clip, r)
        {
            var wav = clip.ToWav16();
            // The stream decodes from this memory for as long as it plays.
            data = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(data, wav.Length));
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            music = Raylib.LoadMusicStreamFromMemory(type, data, wav.Length);
            music.Looping = true;
            Apply();
            Raylib.PlayMusicStream(music);
            if (r.StartTime > 0) Raylib.SeekMusicStream(music, r.StartTime % Math.Max(clip.Length, 0.001f));
        }

        public override bool Loop => true;
        public override bool IsPlaying => !stopped && !released && Raylib.IsMusicStreamPlaying(music);
        public override float Time => IsPlaying ? Raylib.GetMusicTimePlayed(music) : 0f;

        protected override void Apply()
        {
            if (released) return;
            Raylib.SetMusicVolume(music, volume);
            Raylib.SetMusicPitch(music, pitch);
        }

        public override void Pump()
        {
            if (!stopped && !released) Raylib.UpdateMusicStream(music);
        }

        public override void Stop()
        {
            if (stopped || released) return;
            stopped = true;
            Raylib.StopMusicStream(music);
        }

        public override void Release()
        {
            if (released) return;
            released = true;
            Raylib.UnloadMusicStream(music);
            NativeMemory.Free(data);
            data = null;
        }
    }
}
