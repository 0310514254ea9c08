namespace Glintwork.Platform;

/// <summary>
/// A named animation of known length over its object's scale and opacity: key frames interpolated
/// with an easing between each pair. Opacity goes to a canvas group on the object (or its graphic).
/// </summary>
public sealed class AnimationClip
{
    public string Name { get; }
    public float Length { get; }
    public List<(float Time, Vec3 Scale)> ScaleKeys { get; } = new();
    public List<(float Time, float Alpha)> AlphaKeys { get; } = new();
    public Ease Ease { get; set; } = Ease.OutQuad;
    public bool Loop { get; set; }

    public AnimationClip(string name, float length)
    {
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length));
        Name = name; Length = length;
    }

    public AnimationClip Scale(float time, Vec3 s) { ScaleKeys.Add((time, s)); ScaleKeys.Sort((a, b) => a.Time.CompareTo(b.Time)); return this; }
    public AnimationClip Scale(float time, float s) => Scale(time, new Vec3(s, s, 1));
    public AnimationClip Alpha(float time, float a) { AlphaKeys.Add((time, a)); AlphaKeys.Sort((x, y) => x.Time.CompareTo(y.Time)); return this; }

    /// <summary>A pop-in: scale 0.85 to 1 and alpha 0 to 1.</summary>
    public static AnimationClip PopIn(string name, float length = 0.25f) => new AnimationClip(name, length) { Ease = Ease.OutBack }.Scale(0, 0.85f).Scale(length, 1).Alpha(0, 0).Alpha(length, 1);
    /// <summary>A pop-out: scale 1 to 0.9 and alpha 1 to 0.</summary>
    public static AnimationClip PopOut(string name, float length = 0.2f) => new AnimationClip(name, length) { Ease = Ease.InQuad }.Scale(0, 1).Scale(length, 0.9f).Alpha(0, 1).Alpha(length, 0);

    internal Vec3? SampleScale(float t) => Sample(ScaleKeys, t, Vec3.Lerp);
    internal float? SampleAlpha(float t) => Sample(AlphaKeys, t, (a, b, k) => a + (b - a) * k);

    T? Sample<T>(List<(float Time, T V)> keys, float t, Func<T, T, float, T> lerp) where T : struct
    {
        if (keys.Count == 0) return null;
        if (t <= keys[0].Time) return keys[0].V;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t > keys[i].Time) continue;
            var (t0, v0) = keys[i - 1];
            var (t1, v1) = keys[i];
            float k = t1 <= t0 ? 1 : (t - t0) / (t1 - t0);
            return lerp(v0, v1, Easing.Apply(Ease, k));
        }
        return keys[^1].V;
    }
}

/// <summary>
/// Plays named clips on its object; named triggers start clips (<see cref="SetTrigger"/>). Callers that
/// wait for an exit animation sum the lengths of its clips (<see cref="GetClipLength"/>, <see cref="Clips"/>).
/// </summary>
public sealed class Animator : Behaviour
{
    readonly List<AnimationClip> clips = new();
    readonly Dictionary<string, string> triggers = new(StringComparer.Ordinal);
    float time;

    public IReadOnlyList<AnimationClip> Clips => clips;
    public AnimationClip? Current { get; private set; }
    public float CurrentTime => time;
    public bool IsPlaying => Current != null && (Current.Loop || time < Current.Length);
    /// <summary>Played when the animator is enabled, if set.</summary>
    public string? DefaultClip { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>Raised with the clip's name when a non-looping clip reaches its end.</summary>
    public event Action<string>? ClipFinished;

    public Animator AddClip(AnimationClip clip) { clips.Add(clip); return this; }

    /// <summary>Makes a trigger play a clip.</summary>
    public Animator AddTrigger(string trigger, string clipName) { triggers[trigger] = clipName; return this; }

    public AnimationClip? GetClip(string name) => clips.FirstOrDefault(c => c.Name == name);

    /// <summary>Length of the clip with that name; 0 when there is none.</summary>
    public float GetClipLength(string name) => GetClip(name)?.Length ?? 0f;

    /// <summary>Sum of the lengths of every clip with one of the names.</summary>
    public float TotalLength(params string[] names) => clips.Where(c => names.Contains(c.Name)).Sum(c => c.Length);

    /// <summary>Plays the clip the trigger names; an unknown trigger is logged and ignored.</summary>
    public void SetTrigger(string trigger)
    {
        if (triggers.TryGetValue(trigger, out var clip)) Play(clip);
        else Engine.Log.Warn($"Animator '{Name}' has no trigger '{trigger}'.");
    }

    public void Play(string clipName)
    {
        var c = GetClip(clipName);
        if (c == null) { Engine.Log.Warn($"Animator '{Name}' has no clip '{clipName}'."); return; }
        Current = c; time = 0;
        Apply();
    }

    public void Stop() => Current = null;

    protected override void OnEnable()
    {
        if (DefaultClip != null) Play(DefaultClip);
    }

    protected override void Update()
    {
        if (Current == null) return;
        bool wasRunning = time < Current.Length;
        time += Engine.Time.DeltaTime * Speed;
        if (Current.Loop && Current.Length > 0) time %= Current.Length;
        Apply();
        if (!Current.Loop && wasRunning && time >= Current.Length) ClipFinished?.Invoke(Current.Name);
    }

    /// <summary>Writes the current clip's values at the current time.</summary>
    public void Apply()
    {
        if (Current == null) return;
        float t = MathF.Min(time, Current.Length);
        if (Current.SampleScale(t) is { } s) Transform.LocalScale = s;
        if (Current.SampleAlpha(t) is { } a)
        {
            if (GetComponent<CanvasGroup>() is { } g) g.Alpha = a;
            else if (GetComponent<Graphic>() is { } gr) gr.Alpha = a;
        }
    }
}
