using System.Globalization;

namespace Glintwork.Desktop;

/// <summary>Options shared by every verb of the executable.</summary>
public sealed class CommandLine
{
    public string? Verb { get; private set; }
    public List<string> Positional { get; } = new();
    public string? DataDir { get; private set; }
    public string? CacheDir { get; private set; }
    public string? ContentServer { get; private set; }
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;
    public bool Verbose { get; private set; }
    public bool Dev { get; private set; }
    /// <summary>Verb-specific options ("--json", "--png OUT", ...) by name without dashes.</summary>
    public Dictionary<string, string?> Options { get; } = new(StringComparer.Ordinal);

    static readonly HashSet<string> Verbs = ["inspect", "demo", "render"];
    static readonly HashSet<string> Flags = ["json", "verbose", "dev", "quit-when-done", "grey", "help", "no-msaa", "msaa", "report-fps", "no-audio"];

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                string name = a[2..];
                string? value = null;
                int eq = name.IndexOf('=');
                if (eq >= 0) { value = name[(eq + 1)..]; name = name[..eq]; }
                else if (!Flags.Contains(name))
                {
                    if (i + 1 >= args.Length) throw new ArgumentException($"Option --{name} needs a value.");
                    value = args[++i];
                }
                c.Apply(name, value);
            }
            else if (c.Verb == null && c.Positional.Count == 0 && Verbs.Contains(a)) c.Verb = a;
            else c.Positional.Add(a);
        }
        return c;
    }

    void Apply(string name, string? value)
    {
        switch (name)
        {
            case "data-dir": DataDir = value; break;
            case "cache-dir": CacheDir = value; break;
            case "content-server": ContentServer = value; break;
            case "verbose": Verbose = true; break;
            case "dev": Dev = true; break;
            case "window":
                var parts = (value ?? "").Split('x', 'X');
                if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                    || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 64 || h < 64 || w > 8192 || h > 8192)
                    throw new ArgumentException($"--window wants WIDTHxHEIGHT (e.g. 540x960), not '{value}'.");
                WindowWidth = w; WindowHeight = h;
                break;
        }
        Options[name] = value;
    }

    public bool Has(string option) => Options.ContainsKey(option);
    public string? Get(string option) => Options.TryGetValue(option, out var v) ? v : null;

    public int GetInt(string option, int fallback)
        => Options.TryGetValue(option, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;
}
