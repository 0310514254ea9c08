/*
 * Turns an analytics call into one line of JSON and adds it to the end of a local file. Append has
 * FormatLine build the text before it takes the lock, then opens, writes and closes the file
 * inside it, so that lines from several threads do not mix. The failed flag is read and written
 * under that same lock.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Glintwork.Desktop.Services;

/// <summary>
/// Where the desktop's analytics go: one JSON line per call in <c>&lt;data&gt;/analytics/events.jsonl</c>,
/// <c>{"time":"&lt;ISO 8601 local&gt;","call":"&lt;method&gt;","args":[...]}</c>. Nothing leaves the machine.
/// </summary>
public sealed class AnalyticsEventLog
{
    readonly object gate = new();
    readonly IClock clock;
    readonly EngineLog log;
    /// <summary>
    /// Whether the last write failed. A write that succeeds resets it, so each new run of failures
    /// gets one warning.
    /// </summary>
    bool failed;

    public string FilePath { get; }

    public AnalyticsEventLog(string dataFolder, IClock clock, EngineLog log)
    {
        FilePath = Path.Combine(dataFolder, "analytics", "events.jsonl");
        this.clock = clock;
        this.log = log;
    }

    static readonly JsonWriterOptions options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The local time with its offset, e.g. 2026-12-23T09:15:02.123+01:00.</summary>
    public static string IsoLocal(IClock clock)
    {
        var now = clock.Now;
        // The two clock readings are taken a moment apart and DateTimeOffset accepts only whole
        // minutes: a difference of 59.9999 minutes becomes 60, written as +01:00.
        var offset = TimeSpan.FromMinutes(Math.Round((now - clock.UtcNow).TotalMinutes));
        // With a Local or Utc kind the constructor would throw when the offset differs from the
        // one that kind implies.
        return new DateTimeOffset(DateTime.SpecifyKind(now, DateTimeKind.Unspecified), offset)
            .ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);
    }

    public string FormatLine(string call, IReadOnlyList<NativeValue> args)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, options))
        {
            w.WriteStartObject();
            w.WriteString("time", IsoLocal(clock));
            w.WriteString("call", call);
            w.WriteStartArray("args");
            foreach (var a in args)
            {
                switch (a.Kind)
                {
                    // A null text fails the guard and ends in the default case, as JSON null.
                    case NativeKind.Text when a.AsText != null: w.WriteStringValue(a.AsText); break;
                    case NativeKind.Boolean: w.WriteBooleanValue(a.AsBoolean); break;
                    case NativeKind.Int or NativeKind.Long: w.WriteNumberValue(a.AsLong); break;
                    case NativeKind.Double:
                        // JSON has no NaN or infinity, and the writer throws on them.
                        if (double.IsFinite(a.AsDouble)) w.WriteNumberValue(a.AsDouble); else w.WriteNullValue();
                        break;
                    // Device handles are not data; they are marked by their role.
                    case NativeKind.Activity: w.WriteStringValue("<activity>"); break;
                    case NativeKind.Context: w.WriteStringValue("<context>"); break;
                    case NativeKind.Object: w.WriteStringValue("<object>"); break;
                    default: w.WriteNullValue(); break;
                }
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Read only after the writer's block has ended, because disposing the writer flushes its
        // buffer into the stream.
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Appends one line; a failure is logged once and never reaches the caller.</summary>
    public void Append(string call, IReadOnlyList<NativeValue> args)
    {
        string line = FormatLine(call, args) + "\n";
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                using var f = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                var bytes = Encoding.UTF8.GetBytes(line);
                f.Write(bytes);
                failed = false;
            }
            catch (Exception e)
            {
                if (!failed) log.Warn($"Cannot write analytics to {FilePath}: {e.Message}");
                failed = true;
            }
        }
    }
}
