using System.Text.Json.Nodes;
using Glintwork.Strips;

namespace Glintwork.Tests.App;

/// <summary>
/// What the shipped pictures owe a player, read through the game's own import: a palette whose swatches
/// can be told apart from each other and from the paper, start markers that can always be fanned apart,
/// and a small first picture.
/// </summary>
public class BuiltInPictureRulesTests
{
    static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    // CIE76 distances in L*a*b*: below these two swatches (or a strip and the paper) look alike.
    const double MinColourDistance = 10;
    const double MinPaperDistance = 9;
    // Strips starting closer than this (2 canvas units) stay on one point however far the player zooms in.
    const float SamePoint = 0.02f;

    public static TheoryData<string> Pictures()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(Path.Combine(Content, "SVG"), "*.svg").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    static InspectReport Import(string name) => InspectReport.Build(File.ReadAllText(Path.Combine(Content, "SVG", name + ".svg")));

    internal static (double L, double A, double B) Lab(Color c)
    {
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        double r = Lin(c.R), g = Lin(c.G), b = Lin(c.B);
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        double y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        double z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    internal static double Distance(Color a, Color b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    [Theory]
    [InlineData(0xf2c35b, 0xf6cf5a, false)] // two honey yellows once side by side in a palette
    [InlineData(0x8cc37b, 0xa5cf86, false)] // two leaf greens
    [InlineData(0xf2c35b, 0xe3a03c, true)]
    [InlineData(0x3f6e8c, 0x4f8fa8, true)]
    [InlineData(0x000000, 0xffffff, true)]
    public void TheColourDistanceTellsLookalikesFromDistinctColours(int a, int b, bool distinct)
    {
        static Color C(int v) => new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v).ToColor();
        Assert.Equal(distinct, Distance(C(a), C(b)) >= MinColourDistance);
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void EveryPictureHasFourToTwelveColoursAPlayerCanTellApart(string name)
    {
        var colours = Import(name).Colors.Select(c => c.Color.ToColor()).ToList();
        Assert.InRange(colours.Count, 4, 12);
        for (int i = 0; i < colours.Count; i++)
        {
            Assert.True(Distance(colours[i], PictureScene.PaperColor) >= MinPaperDistance,
                $"colour {i} of {name} is too close to the paper");
            for (int j = i + 1; j < colours.Count; j++)
                Assert.True(Distance(colours[i], colours[j]) >= MinColourDistance,
                    $"colours {i} and {j} of {name} look alike ({Distance(colours[i], colours[j]):0.0})");
        }
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void NoMoreStripsStartAtOnePointThanTheMarkersCanFan(string name)
    {
        var starts = Import(name).Colors.SelectMany(c => c.Strips).Select(s => s.First).ToList();
        foreach (var p in starts)
        {
            int together = starts.Count(q => Vec3.Distance(q, p) <= SamePoint);
            Assert.True(together <= MarkerLayout.MaxFan, $"{together} strips of {name} start at ({p.X}, {p.Y})");
        }
    }

    [Fact]
    public void ANewPlayersFirstPictureIsSmall()
    {
        var data = (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(Content, "data")))!;
        string first = (string)data["Item"]![0]!["picName"]!;
        int strips = Import(first).Colors.Sum(c => c.Strips.Count);
        Assert.True(strips < 60, $"{first}, the first picture, has {strips} strips");
    }
}
