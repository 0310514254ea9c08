using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Glintwork.Desktop;

/// <summary>
/// One parsed command line as the host and the verbs read it: the verb, its arguments and the options that
/// were given (by name without dashes, with their text). <see cref="Cli"/> decides what may be given.
/// </summary>
public sealed class CommandLine
{
    public string? Verb { get; private set; }
    public List<string> Positional { get; } = new();
    public string? DataDir => Get("data-dir");
    public string? CacheDir => Get("cache-dir");
    public string? ContentServer => Get("content-server");
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;
    public bool Verbose => Has("verbose");
    public bool Dev => Has("dev");
    /// <summary>The options given, by name without dashes; a flag's value is null.</summary>
    public IReadOnlyDictionary<string, string?> Options => options;

    readonly Dictionary<string, string?> options = new(StringComparer.Ordinal);

    /// <summary>Parses with the executable's own rules; a line that does not parse throws with the reasons.</summary>
    public static CommandLine Parse(string[] args)
    {
        var result = Cli.Build().Parse(args);
        if (result.Errors.Count > 0) throw new ArgumentException(string.Join(" ", result.Errors.Select(e => e.Message)));
        return From(result);
    }

    /// <summary>What a parse result holds: the innermost verb, its arguments and every option given explicitly.</summary>
    public static CommandLine From(ParseResult result)
    {
        var c = new CommandLine();
        var command = result.CommandResult;
        if (command.Command is not RootCommand) c.Verb = command.Command.Name;
        c.Collect(result.RootCommandResult);
        if (c.Get("window") is { } window && TryParseSize(window, 64, 8192, out var size))
            (c.WindowWidth, c.WindowHeight) = size;
        return c;
    }

    void Collect(SymbolResult result)
    {
        switch (result)
        {
            case OptionResult o when !o.Implicit:
                string name = o.Option.Name.TrimStart('-');
                if (o.Option.ValueType == typeof(bool))
                {
                    // A flag may be written --flag or --flag true; --flag false leaves it off.
                    if (o.GetValueOrDefault<bool>()) options[name] = null;
                }
                else options[name] = o.Tokens.Count > 0 ? o.Tokens[^1].Value : null;
                break;
            case ArgumentResult a:
                foreach (var t in a.Tokens) Positional.Add(t.Value);
                break;
            case CommandResult cr:
                foreach (var child in cr.Children) Collect(child);
                break;
        }
    }

    public bool Has(string option) => options.ContainsKey(option);
    public string? Get(string option) => options.TryGetValue(option, out var v) ? v : null;

    public int GetInt(string option, int fallback)
        => options.TryGetValue(option, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;

    /// <summary>Reads "WIDTHxHEIGHT" with both sides within the bounds.</summary>
    public static bool TryParseSize(string? text, int min, int max, out (int W, int H) size)
    {
        size = default;
        var p = (text ?? "").Split('x', 'X');
        if (p.Length != 2 || !int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < min || h < min || w > max || h > max)
            return false;
        size = (w, h);
        return true;
    }
}
