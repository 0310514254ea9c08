/*
 * Checks how SvgNormaliser turns SVG drawings into a plain form the importer can use, with
 * coordinates on a 500-unit canvas and one opaque stroke per shape. Tests pass inline SVG or a
 * fixture to the normaliser, then look at the written text, its notes and counts, or feed the text
 * back through InspectReport and SvgImport to see what the importer makes of it. ColourMerger is
 * also tested directly with hand-made weights. The rest cover input that must fail with an
 * AuthoringException, references that repeat themselves, and a source file that must stay
 * untouched.
 */
using Glintwork.Authoring;
using Glintwork.Strips;

namespace Glintwork.Tests.Authoring;

public class SvgNormaliserTests
{
    /// <summary>
    /// Reads from the test's output directory, not the source tree, so a new fixture must be copied
    /// there by the build before a row can name it.
    /// </summary>
    internal static string Fixture(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Authoring", "Fixtures", name));

    /// <summary>Each editor's convention; none of them imports as drawn, every one must after normalising.</summary>
    public static TheoryData<string, int, int> EditorDrawings => new()
    {
        // file, colours, strips
        { "nested-transforms.svg", 3, 6 },
        { "viewbox-millimetres.svg", 2, 4 },
        { "filled-shapes.svg", 5, 7 },        // two reds one step apart merge; a speck is dropped
        { "css-strokes.svg", 3, 3 },          // the text is left out
        { "group-without-id.svg", 3, 4 },     // a reused symbol counts twice; the gradient paints its average
    };

    /// <summary>
    /// Each row goes through the normaliser and then through the importer's own report, so the
    /// expected counts hold for what is read back and not only for what the normaliser claims.
    /// </summary>
    [Theory]
    [MemberData(nameof(EditorDrawings))]
    public void EditorDrawingImportsWithItsColoursAndNoProblems(string file, int colours, int strips)
    {
        var result = SvgNormaliser.Normalise(Fixture(file));
        var report = InspectReport.Build(result.Text);

        Assert.Empty(report.Problems);
        Assert.Equal(colours, report.Colors.Count);
        // The normaliser's own count must agree with the report built independently from its text.
        Assert.Equal(colours, result.Colours);
        Assert.Equal(strips, report.Colors.Sum(c => c.Strips.Count));
        // Opacity has to be blended into the colour beforehand, so no partly transparent colour
        // may reach the report.
        Assert.All(report.Colors, c => Assert.Equal(255, c.Color.A));
        // Fitted into the canvas with its margin: world units run from -2.5 to 2.5.
        var map = SvgImport.BuildColorGroups(SvgSceneReader.Read(result.Text), null);
        var points = map.AllStrips().SelectMany(s => s.path).ToList();
        // The 10-unit margin leaves 240 of the 250 canvas units from centre to edge; at 100 units
        // to one world unit that is 2.4, and the extra 0.0001 absorbs float rounding.
        Assert.All(points, p => Assert.InRange(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)), 0f, 2.4001f));
        // Half of the 2.4 reach is the least accepted, which catches a drawing that stays inside
        // the limits only because it was never scaled up.
        Assert.True(points.Max(p => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y))) > 1.2f, "the drawing should be fitted, not left small");
    }

    [Fact]
    public void TransformsAreAppliedInTheirOrderAndTheViewBoxIsFitted()
    {
        // 0..100 view box: scale 4.8 and a 10-unit margin. translate then rotate: the rotation applies first.
        const string svg = """
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">
              <g transform="translate(50 50)"><g transform="rotate(90)">
                <path d="M0 0 L40 0" stroke="#000"/>
              </g></g>
              <path d="M0 0 L100 100" stroke="#000" transform="matrix(1 0 0 1 0 0)"/>
            </svg>
            """;
        var text = SvgNormaliser.Normalise(svg).Text;
        // With the scale of 4.8 and the margin of 10, x = 50 gives 10 + 240 = 250 and y = 90 gives
        // 10 + 432 = 442. Had the translation been applied first, the rotation would have swung
        // the start point away from (50,50).
        Assert.Contains("d=\"M250 250 L250 442\"", text);   // (0,0)->(50,50), (40,0)->(50,90) -> canvas
        Assert.Contains("d=\"M10 10 L490 490\"", text);
        Assert.DoesNotContain("transform", text);
    }

    /// <summary>
    /// The drawing is 200 wide and 50 high, far larger than its 10 x 10 view box, so the scale
    /// comes from its bounds: 480 / 200 = 2.4. The height becomes 120 and is centred, leaving (500
    /// - 120) / 2 = 190 above it, hence y from 190 to 310. A note must tell the user that the view
    /// box was not followed.
    /// </summary>
    [Fact]
    public void ADrawingSpillingOutOfItsViewBoxIsFittedToItsBounds()
    {
        const string svg = """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10"><path d="M-100 0 L100 0 L100 50" stroke="#123456"/></svg>""";
        var r = SvgNormaliser.Normalise(svg);
        Assert.Contains("d=\"M10 190 L490 190 L490 310\"", r.Text);
        Assert.Contains(r.Notes, n => n.Contains("view box", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> Paints => new()
    {
        // element, stroke written
        { """<path d="M0 0 L100 100" stroke="#336699" fill="#ff0000"/>""", "#336699" },   // a stroke wins over the fill
        { """<path d="M0 0 L100 100"/>""", "#000000" },                                   // no paint at all fills black
        { """<path d="M0 0 L100 100" fill="#000000" fill-opacity="0.5"/>""", "#808080" },  // opacity shows on white paper
        { """<g opacity="0.5"><path d="M0 0 L100 100" stroke="#ff0000" stroke-opacity="0.5"/></g>""", "#ffbfbf" },
        { """<path d="M0 0 L100 100" stroke="currentColor" color="#00ff00"/>""", "#00ff00" },
        { """<path d="M0 0 L100 100" stroke="#ff0000" stroke-width="0" fill="#0000ff"/>""", "#0000ff" },   // a zero-width stroke shows nothing
        { """<path d="M0 0 L100 100" stroke="#ff0000" stroke-opacity="0" fill="#00ffff"/>""", "#00ffff" },
    };

    /// <summary>
    /// Paint is blended over white and written as one solid colour. Half-opaque black gives 127.5,
    /// rounded to 80 hex; the group's 0.5 times the stroke's 0.5 leaves a quarter of the red, so
    /// green and blue are 255 x 0.75 = 191, which is bf. A stroke that cannot be seen, through zero
    /// width or zero opacity, gives way to the fill.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paints))]
    public void PaintBecomesOneOpaqueStroke(string element, string stroke)
    {
        var text = SvgNormaliser.Normalise($"""<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">{element}</svg>""").Text;
        Assert.Contains($"stroke=\"{stroke}\"", text);
    }

    [Fact]
    public void ManyColoursMergeIntoSixteenKeepingTheMainOnes()
    {
        // 30 colours round the hue wheel in two lightnesses, plus one long red line that must keep its exact colour.
        static string Hue(int i)
        {
            // The position in the wheel runs from 0 up to 5.6, and its whole part picks the sector
            // that places the full, the partial and the zero channel. For i = 0 this gives
            // #ff0000, and i = 15 is the same hue at 0.55, #8c0000.
            double h = i % 15 / 15.0 * 6, v = i < 15 ? 1 : 0.55, x = v * (1 - Math.Abs(h % 2 - 1));
            var (r, g, b) = (int)h switch { 0 => (v, x, 0.0), 1 => (x, v, 0.0), 2 => (0.0, v, x), 3 => (0.0, x, v), 4 => (x, 0.0, v), _ => (v, 0.0, x) };
            return $"#{(int)(r * 255):x2}{(int)(g * 255):x2}{(int)(b * 255):x2}";
        }
        var shapes = string.Concat(Enumerable.Range(0, 30).Select(i => $"""<path d="M{i * 3} 0 L{i * 3} 50" stroke="{Hue(i)}"/>"""));
        // The red line is 100 + 9 + 100 = 209 units long against 50 for each of the others, which
        // makes it the main colour of the drawing.
        var svg = $"""<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">{shapes}<path d="M0 90 L100 90 L100 99 L0 99" stroke="#e01010"/></svg>""";
        var r = SvgNormaliser.Normalise(svg);
        var report = InspectReport.Build(r.Text);
        Assert.Equal(16, report.Colors.Count);
        Assert.Contains(report.Colors, c => c.Color == new Color32(0xe0, 0x10, 0x10, 255));
        // Merging only recolours: the 30 short lines and the long one must all still be there as
        // strips.
        Assert.Equal(31, report.Colors.Sum(c => c.Strips.Count));
    }

    [Fact]
    public void AlikeColoursMergeAndDistinctOnesStay()
    {
        // Two reds differ by one step in two channels, and the heavier one, 10 against 1, must
        // give the merged colour. The other colours are far apart.
        var weights = new Dictionary<Color32, double>
        {
            [new(200, 40, 40)] = 10, [new(201, 41, 40)] = 1, [new(40, 40, 200)] = 1, [new(120, 200, 90)] = 5,
        };
        var map = ColourMerger.Merge(weights, 16);
        Assert.Equal(new Color32(200, 40, 40), map[new(201, 41, 40)]);
        // Four colours become three although the limit is 16, so near-equal colours merge even
        // when there is room for them.
        Assert.Equal(3, map.Values.Distinct().Count());
        var two = ColourMerger.Merge(weights, 2);
        // A limit below the number of distinct colours forces unlike ones together, yet the
        // heaviest colour must still map to itself.
        Assert.Equal(2, two.Values.Distinct().Count());
        Assert.Equal(new Color32(200, 40, 40), two[new(200, 40, 40)]);
    }

    public static TheoryData<string, string> Unusable => new()
    {
        // svg, words the message must contain
        { "not xml at all", "not well-formed" },
        { """<svg xmlns="http://www.w3.org/2000/svg"><text>hello</text></svg>""", "text element" },
        { """<svg xmlns="http://www.w3.org/2000/svg"><path d="M0 0 L1 1" stroke="none" fill="none"/></svg>""", "no shapes" },
        { """<svg xmlns="http://www.w3.org/2000/svg"><path d="M5 5 L5 5" stroke="red"/></svg>""", "no extent" },
        { """<!DOCTYPE svg [<!ENTITY a "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;"><!ENTITY c "&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;">]><svg xmlns="http://www.w3.org/2000/svg"><title>&c;</title></svg>""", "entities" },
        { """<!DOCTYPE svg [<!ENTITY x SYSTEM "file:///etc/passwd">]><svg xmlns="http://www.w3.org/2000/svg"><title>&x;</title></svg>""", "" },
    };

    /// <summary>
    /// The message is meant to be shown as it is, so it must be a single line, and the exception
    /// must be exactly AuthoringException: Assert.Throws does not accept a derived type or a raw
    /// XML error. The path from a point to itself has no size to derive a scale from, so it has to
    /// be refused too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unusable))]
    public void AnUnusableDrawingFailsWithOneClearLine(string svg, string words)
    {
        var e = Assert.Throws<AuthoringException>(() => SvgNormaliser.Normalise(svg));
        Assert.Contains(words, e.Message, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain('\n', e.Message);
        // A Unix passwd file normally starts with "root:", so this shows that the text of the file
        // named by the external entity does not end up in the message.
        Assert.DoesNotContain("root:", e.Message);
    }

    /// <summary>
    /// The group contains a reference to itself, shifted by one unit, so following it would add
    /// lines without end. The circle's radius is only 0.2 x 4.8 = 0.96 canvas units, too small to
    /// keep. That leaves one strip, and each omission has its own note.
    /// </summary>
    [Fact]
    public void SelfReferencesAndSpecksDoNotHangOrPaint()
    {
        const string svg = """
            <svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" viewBox="0 0 100 100">
              <g id="loop"><path d="M0 0 L100 100" stroke="#000"/><use xlink:href="#loop" transform="translate(1 1)"/></g>
              <circle cx="50" cy="50" r="0.2" stroke="#f00"/>
            </svg>
            """;
        var r = SvgNormaliser.Normalise(svg);
        Assert.Equal(1, r.Strips);
        Assert.Contains(r.Notes, n => n.Contains("tiny", StringComparison.Ordinal));
        Assert.Contains(r.Notes, n => n.Contains("<use>", StringComparison.Ordinal));
    }

    [Fact]
    public void NestedReferencesThatMultiplyStopAtTheCaps()
    {
        // Seven levels of ten references each would be 10^7 copies of one line.
        var sb = new System.Text.StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" viewBox=\"0 0 100 100\"><defs><path id=\"l0\" d=\"M0 0 L100 100\" stroke=\"#000\"/>");
        // Each level refers ten times to the one below, so the text stays short while its
        // expansion grows tenfold per level.
        for (int level = 1; level <= 7; level++)
            sb.Append($"<g id=\"l{level}\">").Append(string.Concat(Enumerable.Repeat($"<use xlink:href=\"#l{level - 1}\"/>", 10))).Append("</g>");
        sb.Append("</defs><use xlink:href=\"#l7\"/></svg>");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var r = SvgNormaliser.Normalise(sb.ToString(), options: new NormaliseOptions { MaxStrips = 100 });
        // The bound is deliberately wide for slow machines; it only has to tell a capped expansion
        // from one that works through millions of copies.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"took {clock.Elapsed}");
        // The result is filled exactly up to MaxStrips instead of failing, and a note must
        // accompany the shortened drawing.
        Assert.Equal(100, r.Strips);
        Assert.Contains(r.Notes, n => n.Contains("were read", StringComparison.Ordinal));
    }

    [Fact]
    public void TheFileIsOnlyReadAndItsNameGivesTheTitle()
    {
        string dir = Directory.CreateTempSubdirectory("glintwork-normalise").FullName;
        try
        {
            // The name holds an underscore, a hyphen and angle brackets: the first two must become
            // spaces in the title, and the brackets must be gone.
            string path = Path.Combine(dir, "my_cat-drawing <1>.svg");
            File.WriteAllText(path, Fixture("css-strokes.svg"));
            var before = File.ReadAllBytes(path);
            var stamp = File.GetLastWriteTimeUtc(path);
            var r = SvgNormaliser.NormaliseFile(path);
            Assert.Contains("<title>my cat drawing 1</title>", r.Text);
            // Content, write time and the number of files in the directory are checked separately,
            // since rewriting identical bytes or leaving a second file beside the source would
            // each escape the other checks.
            Assert.Equal(before, File.ReadAllBytes(path));
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));
            Assert.Single(Directory.GetFiles(dir));
            // A missing file must be reported as the same exception type as a bad drawing, so
            // callers have one type to catch.
            Assert.Throws<AuthoringException>(() => SvgNormaliser.NormaliseFile(Path.Combine(dir, "missing.svg")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
