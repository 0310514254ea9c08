namespace Glintwork.Platform;

/// <summary>
/// The audio output that <see cref="AudioSource"/>s talk to, kept in <c>engine.Services</c>.
/// The desktop host registers a device-backed one; without it a <see cref="HeadlessAudioBackend"/> is used,
/// which plays nothing but keeps track of what was asked.
/// </summary>
public interface IAudioBackend
{
    /// <summary>True when sound actually reaches a device.</summary>
    bool HasDevice { get; }

    /// <summary>Starts one voice of <paramref name="clip"/>. The voice lives until it ends or is stopped.</summary>
    IAudioVoice Play(AudioClip clip, AudioPlayRequest request);

    /// <summary>Per-frame housekeeping (streaming, ending voices). Safe to call when nothing plays.</summary>
    void Update();
}

/// <summary>What a source asks for when it starts a voice.</summary>
public readonly record struct AudioPlayRequest(
    string SourceName,
    float Volume,
    float Pitch,
    bool Loop,
    bool OneShot,
    float StartTime = 0f);

/// <summary>One playing instance of a clip.</summary>
public interface IAudioVoice
{
    AudioClip Clip { get; }
    bool Loop { get; }
    /// <summary>Effective volume (0..1) the device plays at.</summary>
    float Volume { get; set; }
    float Pitch { get; set; }
    bool IsPlaying { get; }
    /// <summary>Position in the clip, in seconds.</summary>
    float Time { get; }
    void Stop();
}
