using Glintwork.Strips;
namespace Glintwork.Audio;

/// <summary>
/// Background music, the three effects and the musical key of each painted strip. One per run: its
/// object survives scene loads, so the music never restarts.
/// </summary>
public sealed class AudioManager : YaSingleMono<AudioManager>
{
    public const string MusicStateKey = "MusicState";
    public const string SoundStateKey = "SoundState";
    /// <summary>Keys asked for closer together than this are dropped (strips finishing together sound once).</summary>
    public const float KeyInterval = 0.1f;

    public AudioClip? BGClip;
    public AudioClip? clickSound, enterSound, completeSound;
    public AudioClip[]? musicKeys;

    /// <summary>Plays <see cref="BGClip"/>, looping. Other screens change its volume.</summary>
    public AudioSource? BGPlayer;
    /// <summary>Plays the effects, not looping.</summary>
    public AudioSource? EffectPlayer;
    AudioSource? musicKeyPlayer;
    float playKeyTime;

    protected override void Awake()
    {
        base.Awake();
        DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        BGPlayer = AddComponent<AudioSource>();
        BGPlayer.Loop = true;
        EffectPlayer = AddComponent<AudioSource>();
        EffectPlayer.Loop = false;
        musicKeyPlayer = AddComponent<AudioSource>();
        feedback = new ButtonFeedback { Clicked = PlayClickSound1 };
        Engine.Services.Set(feedback);
        PlayBG();
    }

    ButtonFeedback? feedback;

    protected override void OnDestroy()
    {
        if (feedback != null && ReferenceEquals(Engine.Services.Get<ButtonFeedback>(), feedback)) Engine.Services.Remove<ButtonFeedback>();
        base.OnDestroy();
    }

    /// <summary>Starts the music from the beginning; silent when the player switched music off.</summary>
    public void PlayBG()
    {
        if (BGPlayer == null) return;
        BGPlayer.Clip = BGClip;
        BGPlayer.Volume = PlayerPrefs.GetInt(MusicStateKey) != 0 ? 0f : 0.6f;
        BGPlayer.Play();
    }

    static bool SoundOff => PlayerPrefs.GetInt(SoundStateKey) != 0;

    public void PlayClickSound1() => PlayEffect(clickSound);
    public void PlayEnterSound() => PlayEffect(enterSound);
    public void PlayCompleteSound() => PlayEffect(completeSound);

    void PlayEffect(AudioClip? clip)
    {
        if (SoundOff || clip == null || EffectPlayer == null) return;
        EffectPlayer.PlayOneShot(clip);
    }

    /// <summary>One random key, unless one sounded less than <see cref="KeyInterval"/> ago.</summary>
    public void PlayMusicKey()
    {
        if (musicKeys == null || musicKeys.Length == 0 || musicKeyPlayer == null || SoundOff) return;
        float now = Time.Now;
        if (now - playKeyTime > KeyInterval)
        {
            var clip = musicKeys[Rand.Range(0, musicKeys.Length)];
            musicKeyPlayer.PlayOneShot(clip);
            playKeyTime = now;
        }
    }

    /// <summary>A new melody for the keys.</summary>
    public void ResetMusicKey() => SoundTest.Instance?.RandomMusiceKeyList();
}
