using System.Text;

namespace Glintwork.Localisation;

/// <summary>
/// Why a file or picture cannot be painted, as the player reads it: a key of the localisation table and the values
/// that fill its {0}-style places. A value that is itself a reason is put in as its own text. The exception that
/// carries a reason keeps its English message for the log; the prompt shows <see cref="Text()"/>.
/// </summary>
public sealed class Reason
{
    public Reason() { }

    public Reason(string key, params string[] args)
    {
        this.key = key;
        this.args = args;
    }

    /// <summary>The table key (stored in the pictures' index, hence the lower-case names).</summary>
    public string key { get; set; } = Unreadable;
    public string[] args { get; set; } = [];
    /// <summary>Whether the first value is the name of the file the reason is about.</summary>
    public bool namesFile { get; set; }
    /// <summary>A reason put in after <see cref="args"/> (the place numbered <c>args.Length</c>).</summary>
    public Reason? inner { get; set; }

    public const string Unreadable = "ID_REASON_UNREADABLE";
    public const string InFile = "ID_REASON_IN_FILE";

    /// <summary>A reason whose first value is a file's name: the name goes in as the file is called, without a folder.</summary>
    public static Reason AboutFile(string key, string path, params string[] more)
        => new(key, [Path.GetFileName(path), .. more]) { namesFile = true };

    /// <summary>
    /// This reason about the file called <paramref name="fileName"/>: the name in its place when the reason names
    /// its file already (so it is said once), else put ahead of the reason.
    /// </summary>
    public Reason ForFile(string fileName)
    {
        string name = Path.GetFileName(fileName);
        if (namesFile) return new Reason(key, [name, .. (args ?? []).Skip(1)]) { namesFile = true, inner = inner };
        return new Reason(InFile, name) { namesFile = true, inner = this };
    }

    /// <summary>The reason carried by <paramref name="e"/> or the first exception inside it; the plain "could not be read" otherwise.</summary>
    public static Reason Of(Exception? e)
    {
        for (var x = e; x != null; x = x.InnerException)
            if (x is IHasReason { Reason: { } r }) return r;
        return new Reason(Unreadable);
    }

    /// <summary>The text in the language of the table in use.</summary>
    public string Text() => Text(GPLocalizeMgr.Get);

    /// <summary>The text with <paramref name="lookup"/> giving each key's template (tests read every language so).</summary>
    public string Text(Func<string, string> lookup)
    {
        // A reason read back from the index may lack its values.
        string[] given = args ?? [];
        var values = inner == null ? given : [.. given, inner.Text(lookup)];
        string template = lookup(key);
        // A key the table lacks still tells the player something rather than nothing.
        if (string.IsNullOrEmpty(template)) return string.Join(" ", values);
        return Fill(template, values);
    }

    /// <summary>
    /// Puts <paramref name="values"/> into the {0}-style places of <paramref name="template"/> in one pass: a value
    /// is data (a file may be called "{1}.svg"), never read again as a place; a place without a value, or braces
    /// that are not a place, stay as written.
    /// </summary>
    public static string Fill(string template, params string[] values)
    {
        var sb = new StringBuilder(template.Length + 32);
        int i = 0;
        while (i < template.Length)
        {
            char c = template[i];
            if (c == '{')
            {
                int close = template.IndexOf('}', i + 1);
                if (close > i + 1 && int.TryParse(template.AsSpan(i + 1, close - i - 1), System.Globalization.NumberStyles.None,
                        System.Globalization.CultureInfo.InvariantCulture, out int n) && n < values.Length)
                {
                    sb.Append(values[n]);
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(c);
            i++;
        }
        return sb.ToString();
    }
}

/// <summary>An exception that tells the player why, in their own language.</summary>
public interface IHasReason
{
    Reason? Reason { get; }
}
