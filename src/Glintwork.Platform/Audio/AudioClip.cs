namespace Glintwork.Platform;

/// <summary>
/// A sound held in memory as PCM float samples in [-1, 1], interleaved by channel.
/// Clips are assets: they belong to no scene and are shared by every source that plays them.
/// </summary>
public sealed class AudioClip : EngineObject
{
    readonly float[] samples;

    /// <param name="samples">Interleaved samples; the array is kept, not copied.</param>
    public AudioClip(string name, float[] samples, int channels, int frequency) : this(null, name, samples, channels, frequency) { }

    /// <summary>A clip of <paramref name="engine"/> (the ambient engine when null).</summary>
    public AudioClip(Engine? engine, string name, float[] samples, int channels, int frequency) : base(engine)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (samples.Length % channels != 0) throw new ArgumentException("Sample count is not a whole number of frames.", nameof(samples));
        Name = name;
        this.samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => samples.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / Frequency;
    public ReadOnlySpan<float> Samples => samples;

    internal override void DestroyNow() => IsDestroyed = true;

    /// <summary>The clip as a 16-bit PCM WAV file (what desktop audio libraries load from memory).</summary>
    public byte[] ToWav16()
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes;
        void Ascii(int at, string t) { for (int i = 0; i < 4; i++) s[at + i] = (byte)t[i]; }
        void U32(int at, uint v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(s.AsSpan(at), v);
        void U16(int at, ushort v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(s.AsSpan(at), v);
        Ascii(0, "RIFF"); U32(4, (uint)(36 + dataBytes)); Ascii(8, "WAVE");
        Ascii(12, "fmt "); U32(16, 16); U16(20, 1); U16(22, (ushort)Channels);
        U32(24, (uint)Frequency); U32(28, (uint)(Frequency * Channels * 2)); U16(32, (ushort)(Channels * 2)); U16(34, 16);
        Ascii(36, "data"); U32(40, (uint)dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = Math.Clamp(samples[i], -1f, 1f);
            short q = (short)MathF.Round(v * 32767f);
            System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(s.AsSpan(44 + i * 2), q);
        }
        return bytes;
    }
}
