using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Glintwork.Strips;

/// <summary>
/// What the import makes of a picture, for content authors and tests: colours in palette order, each colour's
/// strips in list order (points, first and last point, length in world units), and the problems met.
/// The same SVG text always gives the same bytes: invariant culture, shortest round-trip floats, fixed order.
/// </summary>
public sealed class InspectReport
{
    public sealed record Strip(int Points, Vec3 First, Vec3 Last, float Length);
    public sealed record ColorEntry(Color32 Color, IReadOnlyList<Strip> Strips);

    public IReadOnlyList<ColorEntry> Colors { get; }
    public IReadOnlyList<string> Problems { get; }

    private InspectReport(IReadOnlyList<ColorEntry> colors, IReadOnlyList<string> problems)
    {
        Colors = colors;
        Problems = problems;
    }

    /// <summary>Imports as the game does. A rejected text throws <see cref="SvgImportException"/>.</summary>
    public static InspectReport Build(string svgText)
    {
        try { return BuildWithinLimits(svgText); }
        catch (PictureTooLargeException e)
        {
            // The game refuses such a picture; the author is told which limit, as a problem of the report.
            return new InspectReport([], ["too large: " + e.Message + " The game will not open it."]);
        }
    }

    /// <summary>True when the report says the game will refuse the picture.</summary>
    public bool Refused => Problems.Any(p => p.StartsWith("too large: ", StringComparison.Ordinal));

    private static InspectReport BuildWithinLimits(string svgText)
    {
        var scene = SvgSceneReader.Read(svgText);
        var problems = new List<string>(scene.Problems);
        var map = SvgImport.BuildColorGroups(scene, problems);

        int ungrouped = CountUnvisitedStrokedShapes(scene.Root, parentHasId: false);
        if (ungrouped > 0)
            problems.Add($"ungrouped shapes: {ungrouped} stroked shape{(ungrouped == 1 ? " is" : "s are")} not directly under an element with an id and {(ungrouped == 1 ? "is" : "are")} not imported");
        if (map.Count == 0)
            problems.Add("no strokes: no stroked shape under an element with an id; the picture has no strips");

        var colors = new List<ColorEntry>();
        foreach (var (key, strips) in map)
        {
            if (key.A == 0)
                problems.Add($"transparent colour [{key.R},{key.G},{key.B},0] ({strips.Count} strip{(strips.Count == 1 ? "" : "s")}): a gradient or pattern stroke, or a fully transparent one, paints invisibly");
            colors.Add(new ColorEntry(key, strips.Select(s => new Strip(s.path.Count, s.path[0], s.path[^1], s.TotalDis)).ToList()));
        }
        return new InspectReport(colors, problems);
    }

    private static int CountUnvisitedStrokedShapes(SvgSceneNode node, bool parentHasId)
    {
        int n = parentHasId ? 0 : node.Shapes.Count(s => s.Stroke != null && s.Contours.Any(c => c.SegmentCount >= 2));
        foreach (var child in node.Children) n += CountUnvisitedStrokedShapes(child, node.Id != null);
        return n;
    }

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = false }))
        {
            w.WriteStartObject();
            w.WriteStartArray("colors");
            foreach (var c in Colors)
            {
                w.WriteStartObject();
                w.WriteStartArray("color");
                w.WriteNumberValue(c.Color.R); w.WriteNumberValue(c.Color.G); w.WriteNumberValue(c.Color.B); w.WriteNumberValue(c.Color.A);
                w.WriteEndArray();
                w.WriteStartArray("strips");
                foreach (var s in c.Strips)
                {
                    w.WriteStartObject();
                    w.WriteNumber("points", s.Points);
                    w.WriteStartArray("first"); Num(w, s.First.X); Num(w, s.First.Y); w.WriteEndArray();
                    w.WriteStartArray("last"); Num(w, s.Last.X); Num(w, s.Last.Y); w.WriteEndArray();
                    w.WritePropertyName("length"); Num(w, s.Length);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("problems");
            foreach (var p in Problems) w.WriteStringValue(p);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Shortest text that reads back to the same float; JSON has no NaN or infinity, so those are null.</summary>
    private static void Num(Utf8JsonWriter w, float v)
    {
        if (!float.IsFinite(v)) { w.WriteNullValue(); return; }
        w.WriteRawValue(F(v), skipInputValidation: true);
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    public string ToText(string? title = null)
    {
        var sb = new StringBuilder();
        int strips = Colors.Sum(c => c.Strips.Count), points = Colors.Sum(c => c.Strips.Sum(s => s.Points));
        if (title != null) sb.Append(title).Append('\n');
        sb.Append(CultureInfo.InvariantCulture, $"{Colors.Count} colour{(Colors.Count == 1 ? "" : "s")}, {strips} strip{(strips == 1 ? "" : "s")}, {points} point{(points == 1 ? "" : "s")}\n");
        for (int i = 0; i < Colors.Count; i++)
        {
            var c = Colors[i];
            float len = c.Strips.Sum(s => s.Length);
            sb.Append(CultureInfo.InvariantCulture,
                $"{i + 1,3}. #{c.Color.R:x2}{c.Color.G:x2}{c.Color.B:x2}{c.Color.A:x2}  {c.Strips.Count} strip{(c.Strips.Count == 1 ? "" : "s")}, {c.Strips.Sum(s => s.Points)} points, length {len.ToString("0.###", CultureInfo.InvariantCulture)}\n");
            for (int k = 0; k < c.Strips.Count; k++)
            {
                var s = c.Strips[k];
                sb.Append(CultureInfo.InvariantCulture,
                    $"       strip {k}: {s.Points} point{(s.Points == 1 ? "" : "s")}, ({P(s.First.X)}, {P(s.First.Y)}) -> ({P(s.Last.X)}, {P(s.Last.Y)}), length {P(s.Length)}\n");
            }
        }
        if (Problems.Count == 0) sb.Append("problems: none\n");
        else
        {
            sb.Append("problems:\n");
            foreach (var p in Problems) sb.Append("  - ").Append(p).Append('\n');
        }
        return sb.ToString();
    }

    private static string P(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// The `inspect` verb: report on one SVG file. 0 when the import succeeds, 2 with one line on stderr when the
    /// file cannot be read or the import fails.
    /// </summary>
    public static int RunCommandLine(IReadOnlyList<string> positional, bool json, TextWriter stdout, TextWriter stderr)
    {
        if (positional.Count != 1)
        {
            stderr.WriteLine("glintwork inspect: usage: glintwork inspect PICTURE.svg [--json]");
            return 2;
        }
        string path = positional[0];
        try
        {
            // Refuse early rather than read a huge file only to reject it; devices and pipes are refused too.
            var report = Build(CappedFileReader.ReadText(path, SvgSceneReader.MaxInputChars * 4L));
            stdout.Write(json ? report.ToJson() + "\n" : report.ToText(Path.GetFileName(path)));
            return report.Refused ? 1 : 0;
        }
        catch (FileNotFoundException) { return Fail(stderr, $"{path}: no such file"); }
        catch (DirectoryNotFoundException) { return Fail(stderr, $"{path}: no such file"); }
        catch (UnauthorizedAccessException) { return Fail(stderr, $"{path}: cannot read the file"); }
        catch (IOException e) { return Fail(stderr, $"{path}: {e.Message}"); }
        catch (SvgImportException e) { return Fail(stderr, $"{path}: {e.Message}"); }
    }

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine("glintwork inspect: " + message.ReplaceLineEndings(" "));
        return 2;
    }
}
