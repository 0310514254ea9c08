namespace Glintwork.Audio;

/// <summary>
/// Builds the game's sounds at start-up instead of shipping files: soft plucked notes, small effects and
/// a looping music bed. Everything is mono 44.1 kHz float. The sounds are shaped to be easy on the ear:
/// rounded attacks, upper harmonics that fade faster than the fundamental, a gentle low-pass and a small
/// room reverb.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 44100;

    // ---------- building blocks ----------

    const int TableSize = 4096;
    static readonly float[] sineTable = BuildTable(1f);
    // One cycle of the pad's soft wave: a sine with a touch of its second and third harmonics.
    static readonly float[] padTable = BuildTable(1f, 0.28f, 0.1f);

    static float[] BuildTable(params float[] harmonics)
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++)
        {
            double ph = 2 * Math.PI * i / TableSize;
            double v = 0;
            for (int h = 0; h < harmonics.Length; h++) v += harmonics[h] * Math.Sin((h + 1) * ph);
            t[i] = (float)v;
        }
        return t;
    }

    /// <summary>Table value at a phase in [0, 1), linearly interpolated.</summary>
    static float Lookup(float[] table, double phase)
    {
        double x = phase * TableSize;
        int i = (int)x;
        float frac = (float)(x - i);
        return table[i] + (table[i + 1] - table[i]) * frac;
    }

    /// <summary>Sine of a phase in cycles (any real; wrapped).</summary>
    static float Sine(double phaseCycles) => Lookup(sineTable, phaseCycles - Math.Floor(phaseCycles));

    /// <summary>0 to 1 with zero slope at both ends (for attacks and releases without clicks).</summary>
    static float Smooth(float t) => t <= 0f ? 0f : t >= 1f ? 1f : t * t * (3f - 2f * t);

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>
    /// A soft plucked string (harp or kalimba-like): a few harmonics, each decaying faster the higher it
    /// is, with a rounded 5 ms attack. Added into <paramref name="into"/> from <paramref name="start"/>.
    /// Each harmonic is a damped resonator (two multiplies a sample), which keeps start-up quick.
    /// </summary>
    public static void AddPluck(float[] into, int start, float hz, float gain, float decaySeconds, float brightness = 1f)
    {
        // Relative amplitudes of harmonics 1..5, thinned for a mellow tone.
        ReadOnlySpan<float> amp = [1f, 0.42f, 0.2f, 0.09f, 0.04f];
        int len = Math.Min(into.Length - start, (int)(decaySeconds * 5.5f * Rate));
        if (len <= 0) return;
        int attack = (int)(0.005f * Rate);
        for (int h = 0; h < amp.Length; h++)
        {
            double f = hz * (h + 1);
            if (f >= 9000) break;
            // Higher partials die away sooner: that is what makes a pluck sound soft instead of beepy.
            double tau = decaySeconds / (1 + 0.9 * h * (1.2 - 0.4 * brightness));
            int hLen = Math.Min(len, (int)(tau * 7 * Rate));
            double r = Math.Exp(-1 / (tau * Rate)), w = 2 * Math.PI * f / Rate;
            double a1 = 2 * r * Math.Cos(w), a2 = -r * r;
            double level = amp[h] * (h == 0 ? 1 : brightness) * gain;
            double y1 = level * r * Math.Sin(w), y2 = 0; // y[1] and y[0] of level·rⁿ·sin(wn)
            for (int i = 1; i < hLen; i++)
            {
                float env = i < attack ? Smooth((float)i / attack) : 1f;
                into[start + i] += (float)y1 * env;
                double y = a1 * y1 + a2 * y2;
                y2 = y1;
                y1 = y;
            }
        }
    }

    /// <summary>
    /// A warm sustained tone: two slightly detuned voices of a soft wave, slow attack and release.
    /// </summary>
    static void AddPadNote(float[] into, int start, int holdSamples, float hz, float gain, float attackS, float releaseS)
    {
        int attack = (int)(attackS * Rate), release = (int)(releaseS * Rate);
        int len = Math.Min(into.Length - start, holdSamples + release);
        double d = Math.Pow(2, 4.0 / 1200); // ±4 cents of detune gives a slow, gentle chorus
        double stepA = hz * d / Rate, stepB = hz / d / Rate;
        double pa = 0, pb = 0.37;
        float g = gain * 0.5f;
        for (int i = 0; i < len; i++)
        {
            float env = i < attack ? Smooth((float)i / attack) : 1f;
            if (i >= holdSamples) env *= 1f - Smooth((float)(i - holdSamples) / release);
            into[start + i] += (Lookup(padTable, pa) + Lookup(padTable, pb)) * env * g;
            pa += stepA; if (pa >= 1) pa -= 1;
            pb += stepB; if (pb >= 1) pb -= 1;
        }
    }

    /// <summary>One-pole low-pass, in place.</summary>
    public static void LowPass(float[] x, float cutoffHz)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / Rate);
        float y = 0f;
        for (int i = 0; i < x.Length; i++) { y += a * (x[i] - y); x[i] = y; }
    }

    /// <summary>Feedback echo (delay line), in place; the repeats are darker than the original.</summary>
    public static void Echo(float[] x, float delaySeconds, float feedback, float mix)
    {
        int d = Math.Max(1, (int)(delaySeconds * Rate));
        var line = new float[d];
        int p = 0;
        float damp = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            float delayed = line[p];
            damp += 0.35f * (delayed - damp);
            line[p] = x[i] + damp * feedback;
            p = p + 1 == d ? 0 : p + 1;
            x[i] += damp * mix;
        }
    }

    /// <summary>A small room: four damped combs in parallel, then two all-passes (Schroeder style).</summary>
    public static void Reverb(float[] x, float wet, float roomSize = 0.8f, float damping = 0.35f)
    {
        ReadOnlySpan<int> combMs10 = [297, 371, 411, 437];
        ReadOnlySpan<int> allMs10 = [50, 17];
        var combs = new float[combMs10.Length][];
        var combPos = new int[combMs10.Length];
        var combLow = new float[combMs10.Length];
        for (int c = 0; c < combs.Length; c++) combs[c] = new float[combMs10[c] * Rate / 10000];
        var alls = new float[allMs10.Length][];
        var allPos = new int[allMs10.Length];
        for (int a = 0; a < alls.Length; a++) alls[a] = new float[allMs10[a] * Rate / 10000];
        float fb = 0.7f + 0.28f * Math.Clamp(roomSize, 0f, 1f) * 0.9f;
        for (int i = 0; i < x.Length; i++)
        {
            float input = x[i] * 0.25f, sum = 0f;
            for (int c = 0; c < combs.Length; c++)
            {
                var line = combs[c];
                int p = combPos[c];
                float y = line[p];
                combLow[c] = y * (1f - damping) + combLow[c] * damping;
                line[p] = input + combLow[c] * fb;
                combPos[c] = p + 1 == line.Length ? 0 : p + 1;
                sum += y;
            }
            for (int a = 0; a < alls.Length; a++)
            {
                var line = alls[a];
                int p = allPos[a];
                float buf = line[p];
                float y = -sum + buf;
                line[p] = sum + buf * 0.5f;
                allPos[a] = p + 1 == line.Length ? 0 : p + 1;
                sum = y;
            }
            x[i] = x[i] * (1f - wet * 0.5f) + sum * wet;
        }
    }

    /// <summary>Scales so that the loudest sample is <paramref name="peak"/>, and fades the last few ms to 0.</summary>
    public static void Normalise(float[] x, float peak, bool fadeEnd = true)
    {
        float max = 0f;
        foreach (var v in x) max = Math.Max(max, Math.Abs(v));
        if (max > 0f) { float k = peak / max; for (int i = 0; i < x.Length; i++) x[i] *= k; }
        if (!fadeEnd) return;
        int fade = Math.Min(x.Length, Rate / 100);
        for (int i = 0; i < fade; i++) x[x.Length - 1 - i] *= (float)i / fade;
    }

    static float[] Seconds(float s) => new float[(int)(s * Rate)];

    // ---------- the game's sounds ----------

    /// <summary>The major scale (C) of the musical keys, as MIDI notes: C5 up to C6.</summary>
    public static readonly int[] KeyNotes = [72, 74, 76, 77, 79, 81, 83, 84];

    /// <summary>One musical key: a soft pluck with a little room around it.</summary>
    public static AudioClip CreateKey(int midi) => new("key_" + midi, KeySamples(midi), 1, Rate);

    static float[] KeySamples(int midi)
    {
        var x = Seconds(1.6f);
        AddPluck(x, 0, MidiToHz(midi), 0.8f, 0.55f, brightness: 0.8f);
        LowPass(x, 6500f);
        Reverb(x, 0.22f, 0.6f);
        Normalise(x, 0.7f);
        return x;
    }

    /// <summary>A short, soft "tock" for buttons: a falling sine blip with a rounded onset.</summary>
    public static AudioClip CreateClick() => new("click", ClickSamples(), 1, Rate);

    static float[] ClickSamples()
    {
        var x = Seconds(0.16f);
        int attack = (int)(0.002f * Rate);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / Rate;
            float hz = 700f + 500f * MathF.Exp(-t / 0.012f); // a quick downward glide reads as a tap
            phase += hz / Rate;
            float env = (i < attack ? (float)i / attack : 1f) * MathF.Exp(-t / 0.03f);
            x[i] = env * (Sine(phase) + 0.15f * Sine(2 * phase));
        }
        LowPass(x, 5000f);
        Reverb(x, 0.12f, 0.4f);
        Normalise(x, 0.5f);
        return x;
    }

    /// <summary>Opening a picture: two rising plucked notes (G5, C6) with an echo.</summary>
    public static AudioClip CreateEnter() => new("enter", EnterSamples(), 1, Rate);

    static float[] EnterSamples()
    {
        var x = Seconds(1.4f);
        AddPluck(x, 0, MidiToHz(79), 0.6f, 0.35f, 0.8f);
        AddPluck(x, (int)(0.09f * Rate), MidiToHz(84), 0.7f, 0.45f, 0.8f);
        LowPass(x, 7000f);
        Echo(x, 0.18f, 0.25f, 0.25f);
        Reverb(x, 0.25f, 0.7f);
        Normalise(x, 0.6f);
        return x;
    }

    /// <summary>Finishing a picture: a rising C major arpeggio over a soft swelling chord.</summary>
    public static AudioClip CreateComplete() => new("complete", CompleteSamples(), 1, Rate);

    static float[] CompleteSamples()
    {
        var x = Seconds(3.0f);
        int[] arp = [72, 76, 79, 84, 88];
        for (int i = 0; i < arp.Length; i++)
            AddPluck(x, (int)(i * 0.11f * Rate), MidiToHz(arp[i]), 0.55f + 0.05f * i, 0.5f, 0.9f);
        foreach (int m in new[] { 60, 64, 67, 72 })
            AddPadNote(x, 0, (int)(1.0f * Rate), MidiToHz(m), 0.09f, 0.25f, 1.4f);
        LowPass(x, 7500f);
        Echo(x, 0.22f, 0.3f, 0.2f);
        Reverb(x, 0.3f, 0.8f);
        Normalise(x, 0.65f);
        return x;
    }

    /// <summary>Beats per minute of the music bed.</summary>
    public const int MusicBpm = 72;
    /// <summary>Chords of the music bed, one bar (four beats) each: C, Am, F, G, C, Em, F, G.</summary>
    static readonly (int Bass, int[] Pad, int[] Arp)[] progression =
    [
        (48, [60, 64, 67], [72, 76, 79, 76]),
        (45, [60, 64, 69], [69, 72, 76, 72]),
        (41, [60, 65, 69], [69, 72, 77, 72]),
        (43, [59, 62, 67], [67, 71, 74, 71]),
        (48, [60, 64, 67], [72, 76, 79, 84]),
        (40, [59, 64, 67], [71, 76, 79, 76]),
        (41, [60, 65, 69], [72, 77, 81, 77]),
        (43, [59, 62, 67], [71, 74, 79, 74]),
    ];

    /// <summary>Samples per beat of the music bed (exact at 44.1 kHz and 72 bpm).</summary>
    public const int SamplesPerBeat = Rate * 60 / MusicBpm;

    /// <summary>
    /// The music bed: a warm pad with a quiet bass and a sparse plucked arpeggio, about 27 s. It loops
    /// seamlessly: the tail that rings past the end is folded back onto the start, which is exactly what
    /// the previous repetition would leave sounding there.
    /// </summary>
    public static AudioClip CreateMusic() => new("music", MusicSamples(), 1, Rate);

    static float[] MusicSamples()
    {
        int bar = SamplesPerBeat * 4;
        int loop = bar * progression.Length;
        int tail = 5 * Rate;
        // Chords and the arpeggio are independent: render them side by side into their own buffers,
        // then mix in a fixed order (so the result is the same on every run).
        const int padParts = 4;
        var parts = new float[padParts][];
        var arp = new float[loop + tail];
        var jobs = new List<Action>();
        for (int part = 0; part < padParts; part++)
        {
            int p = part;
            jobs.Add(() =>
            {
                var buf = parts[p] = new float[loop + tail];
                for (int c = p; c < progression.Length; c += padParts)
                {
                    var (bass, notes, _) = progression[c];
                    int at = c * bar;
                    foreach (int m in notes) AddPadNote(buf, at, bar, MidiToHz(m), 0.16f, 1.1f, 1.8f);
                    AddPadNote(buf, at, bar, MidiToHz(bass), 0.2f, 0.25f, 1.2f);
                }
            });
        }
        jobs.Add(() =>
        {
            // Eighth notes, with rests so that it breathes: positions 0, 2, 3, 5, 6 of each bar.
            int eighth = SamplesPerBeat / 2;
            ReadOnlySpan<int> slots = [0, 2, 3, 5, 6];
            for (int c = 0; c < progression.Length; c++)
            {
                var notes = progression[c].Arp;
                for (int k = 0; k < slots.Length; k++)
                {
                    int at = c * bar + slots[k] * eighth;
                    float accent = slots[k] == 0 ? 1f : 0.75f;
                    AddPluck(arp, at, MidiToHz(notes[k % notes.Length]), 0.12f * accent, 0.45f, 0.6f);
                }
            }
            LowPass(arp, 5000f);
            Echo(arp, SamplesPerBeat * 0.75f / Rate, 0.35f, 0.35f);
        });
        Parallel.Invoke(jobs.ToArray());
        var pad = parts[0];
        for (int part = 1; part < padParts; part++)
        {
            var b = parts[part];
            for (int i = 0; i < pad.Length; i++) pad[i] += b[i];
        }
        LowPass(pad, 2200f);
        for (int i = 0; i < pad.Length; i++) pad[i] += arp[i];
        Reverb(pad, 0.3f, 0.85f, 0.4f);
        var x = new float[loop];
        Array.Copy(pad, x, loop);
        for (int i = 0; i < tail; i++) x[i] += pad[loop + i];
        Normalise(x, 0.55f, fadeEnd: false);
        return x;
    }

    /// <summary>Melodies in the numbered-note notation (digits are scale degrees, ^ raises, &lt; lowers an octave).</summary>
    public static readonly string[] Melodies =
    [
        "1 3 5 3 4 6 5 3\n2 4 6 5 3 2 1",
        "5 3 1 3 5 6 5\n4 2 7< 2 4 5 3 1",
        "3 5 1^ 7 6 5 6 5\n4 3 2 3 1",
        "1 1 5 5 6 6 5\n4 4 3 3 2 2 1",
        "6< 1 3 2 1 6< 5<\n1 2 3 5 3 2 1",
    ];

    /// <summary>The samples of every sound, in the order of <see cref="GameSoundSet"/>'s clips.</summary>
    sealed record Samples(float[] Music, float[] Click, float[] Enter, float[] Complete, float[][] Keys);

    // Synthesis is slow and its result never changes, so the samples are made once per process; every
    // engine wraps them in clips of its own (clips keep the arrays, they do not copy them).
    static readonly Lazy<(Samples Samples, long Milliseconds)> shared = new(() =>
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var samples = Synthesize();
        return (samples, watch.ElapsedMilliseconds);
    });

    /// <summary>The game's sounds as clips of <paramref name="engine"/>, made once per engine over samples
    /// made once per process.</summary>
    public static GameSoundSet For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(() => Clips(engine, shared.Value.Samples));
    }

    /// <summary>
    /// Starts synthesizing the shared samples on a worker thread, for a host that knows the game is about to
    /// start (the first <see cref="For"/> then waits only for what is left of it).
    /// </summary>
    public static void BeginSynthesis() => Task.Run(() => _ = shared.Value);

    /// <summary>How long synthesizing the shared samples took (they are made on first use).</summary>
    public static long SharedMilliseconds => shared.Value.Milliseconds;

    /// <summary>Every sound the game uses, synthesized afresh (in parallel) as clips of the ambient engine.</summary>
    public static GameSoundSet CreateAll() => Clips(null, Synthesize());

    static Samples Synthesize()
    {
        float[]? music = null, click = null, enter = null, complete = null;
        var keys = new float[KeyNotes.Length][];
        var jobs = new List<Action>
        {
            () => music = MusicSamples(),
            () => click = ClickSamples(),
            () => enter = EnterSamples(),
            () => complete = CompleteSamples(),
        };
        for (int i = 0; i < KeyNotes.Length; i++) { int k = i; jobs.Add(() => keys[k] = KeySamples(KeyNotes[k])); }
        Parallel.Invoke(jobs.ToArray());
        return new Samples(music!, click!, enter!, complete!, keys);
    }

    static GameSoundSet Clips(Engine? engine, Samples s)
    {
        AudioClip Clip(string name, float[] x) => new(engine, name, x, 1, Rate);
        var keys = new AudioClip[KeyNotes.Length];
        for (int i = 0; i < keys.Length; i++) keys[i] = Clip("key_" + KeyNotes[i], s.Keys[i]);
        return new GameSoundSet(Clip("music", s.Music), Clip("click", s.Click), Clip("enter", s.Enter),
            Clip("complete", s.Complete), keys, Melodies);
    }
}

/// <summary>The synthesized sounds, ready to hand to the audio manager.</summary>
public sealed record GameSoundSet(
    AudioClip Music,
    AudioClip Click,
    AudioClip Enter,
    AudioClip Complete,
    AudioClip[] Keys,
    string[] Melodies);
