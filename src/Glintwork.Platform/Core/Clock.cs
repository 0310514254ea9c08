namespace Glintwork.Platform;

/// <summary>Wall-clock time, injected so that tests can walk the calendar.</summary>
public interface IClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A settable clock: local time is UTC plus a fixed offset.</summary>
public sealed class FixedClock : IClock
{
    public DateTime UtcNow { get; set; }
    public TimeSpan LocalOffset { get; set; }
    public DateTime Now => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);

    public FixedClock(DateTime utcNow, TimeSpan localOffset = default)
    {
        UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        LocalOffset = localOffset;
    }

    /// <summary>Sets the clock so that local time reads <paramref name="local"/>.</summary>
    public void SetLocal(DateTime local) => UtcNow = DateTime.SpecifyKind(local - LocalOffset, DateTimeKind.Utc);
    public void Advance(TimeSpan by) => UtcNow += by;
}

/// <summary>Uniform randomness, injected so that tests can fix the dice.</summary>
public interface IRandom
{
    /// <summary>A uniform integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);
    /// <summary>A uniform float in [0, 1).</summary>
    float Value();
}

public sealed class SeededRandom : IRandom
{
    readonly System.Random rng;
    public SeededRandom(int? seed = null) => rng = seed is int s ? new System.Random(s) : new System.Random();
    public int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : rng.Next(minInclusive, maxExclusive);
    public float Value() => (float)rng.NextDouble();
}

/// <summary>Test dice: answers from a script (each value clamped into the asked range), then the fallback.</summary>
public sealed class ScriptedRandom : IRandom
{
    readonly Queue<int> ints;
    readonly Queue<float> floats;
    public List<(int Min, int Max)> Asked { get; } = new();
    public ScriptedRandom(IEnumerable<int>? ints = null, IEnumerable<float>? floats = null)
    {
        this.ints = new Queue<int>(ints ?? []);
        this.floats = new Queue<float>(floats ?? []);
    }
    public void Enqueue(params int[] values) { foreach (var v in values) ints.Enqueue(v); }
    public int Range(int minInclusive, int maxExclusive)
    {
        Asked.Add((minInclusive, maxExclusive));
        if (maxExclusive <= minInclusive) return minInclusive;
        int v = ints.Count > 0 ? ints.Dequeue() : minInclusive;
        return Math.Clamp(v, minInclusive, maxExclusive - 1);
    }
    public float Value() => floats.Count > 0 ? floats.Dequeue() : 0f;
}

public static class Clock
{
    public static DateTime Now => Engine.Current.Clock.Now;
    public static DateTime UtcNow => Engine.Current.Clock.UtcNow;
}

public static class Rand
{
    public static int Range(int minInclusive, int maxExclusive) => Engine.Current.Random.Range(minInclusive, maxExclusive);
    public static float Value() => Engine.Current.Random.Value();
    public static float Range(float min, float max) => min + (max - min) * Engine.Current.Random.Value();
}
