/*
 * Checks that SVG text which points outside itself, expands enormously, is malformed or is
 * oversized cannot make the import read files, open connections or run long. The tests hand a
 * string to SvgSceneReader, directly where a refusal is expected and through the Import helper
 * where strips should come out. Refusals must arrive as SvgImportException, and a fragment of the
 * message tells one cause from another. One test guards the opposite side: entities declared
 * inside the document must still expand, so refusing every DTD would break it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Glintwork.Strips;

namespace Glintwork.Tests.Strips;

public class SvgSafetyTests
{
    private static ColorGroupsMap Import(string svg) => SvgImport.BuildColorGroups(SvgSceneReader.Read(svg), null);

    [Fact]
    public void ExternalFileEntityReadsNothing()
    {
        // The GUID keeps simultaneous runs from sharing or deleting each other's file.
        string secret = Path.Combine(Path.GetTempPath(), $"glintwork-secret-{Guid.NewGuid():N}.txt");
        File.WriteAllText(secret, "TOPSECRET");
        try
        {
            string dtd = $"""<?xml version="1.0"?><!DOCTYPE svg [<!ENTITY xxe SYSTEM "file://{secret}"><!ENTITY pw SYSTEM "file:///etc/passwd">]>""";
            // In text, the external entities expand to nothing.
            string inText = dtd + """<svg xmlns="http://www.w3.org/2000/svg"><g id="a"><text id="t">&xxe;&pw;</text><path d="M0 0 L1 1" stroke="red"/></g></svg>""";
            Assert.Single(Import(inText).AllStrips());
            using var written = new MemoryStream();
            // Writing the whole document back out reveals the marker wherever in the tree an
            // expansion had put it. The check for the path comes first because the two absence
            // checks would also pass on empty output.
            SvgSceneReader.Load(inText).Write(written, false);
            string xml = System.Text.Encoding.UTF8.GetString(written.ToArray());
            Assert.Contains("<path", xml);
            Assert.DoesNotContain("TOPSECRET", xml);
            Assert.DoesNotContain("root:", xml);
            // In an attribute, XML forbids them: the import fails with our exception, having read nothing.
            string inAttr = dtd + """<svg xmlns="http://www.w3.org/2000/svg"><g id="a&xxe;"/></svg>""";
            Assert.Throws<SvgImportException>(() => SvgSceneReader.Read(inAttr));
        }
        finally { File.Delete(secret); }
    }

    [Fact]
    public void ExternalHttpEntityAndDtdAreNeverFetched()
    {
        // Port 0 lets the system pick a free port. Nothing here accepts connections, so an attempt
        // stays queued and shows up in Pending.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        string svg = $"""
            <?xml version="1.0"?>
            <!DOCTYPE svg PUBLIC "-//W3C//DTD SVG 1.1//EN" "http://127.0.0.1:{port}/svg11.dtd" [<!ENTITY net SYSTEM "http://127.0.0.1:{port}/x"><!ENTITY % pe SYSTEM "http://127.0.0.1:{port}/pe">]>
            <svg xmlns="http://www.w3.org/2000/svg"><g id="a"><path d="M0 0 L1 1" stroke="red"/>&net;</g></svg>
            """;
        Assert.Single(Import(svg).AllStrips());
        // A parameter entity that would pull in an external DTD part: the text fails, having fetched nothing.
        string withPe = $"""<?xml version="1.0"?><!DOCTYPE svg [<!ENTITY % pe SYSTEM "http://127.0.0.1:{port}/pe"> %pe;]><svg xmlns="http://www.w3.org/2000/svg"/>""";
        // Either outcome is accepted here, since only the connection matters; an exception of
        // another type still fails the test.
        try { Import(withPe); } catch (SvgImportException) { }
        // Gives a connection begun in the background time to arrive. The listener has been up
        // since before both imports, so one check covers both.
        Thread.Sleep(50);
        Assert.False(listener.Pending(), "the import connected to the network");
    }

    [Fact]
    public void EntityBombFailsFastWithAClearMessage()
    {
        string lol = "<!ENTITY l0 \"lollollollollollollollollollol\">";
        // Each level names the one below ten times, so l1 is ten copies of l0, l2 a hundred, and
        // l9 a billion.
        for (int i = 1; i <= 9; i++) lol += $"<!ENTITY l{i} \"{string.Concat(Enumerable.Repeat($"&l{i - 1};", 10))}\">";
        string svg = $"<?xml version=\"1.0\"?><!DOCTYPE svg [{lol}]><svg xmlns=\"http://www.w3.org/2000/svg\" id=\"r\"><text id=\"t\">&l9;</text></svg>";
        var sw = Stopwatch.StartNew();
        var ex = Assert.Throws<SvgImportException>(() => SvgSceneReader.Read(svg));
        Assert.Contains("entities", ex.Message);
        // The time limit catches a reader that expands everything first and only then throws.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5), $"took {sw.Elapsed}");
    }

    [Fact]
    public void DrawingToolExportWithInternalEntitiesImports()
    {
        // The root's namespace is itself an entity, so it must be expanded before the element
        // counts as SVG; the stroke colour likewise exists only in st0.
        string svg = """
            <?xml version="1.0" encoding="utf-8"?>
            <!-- Generator: a drawing tool -->
            <!DOCTYPE svg PUBLIC "-//W3C//DTD SVG 1.1//EN" "http://www.w3.org/Graphics/SVG/1.1/DTD/svg11.dtd" [
              <!ENTITY ns_svg "http://www.w3.org/2000/svg">
              <!ENTITY ns_xlink "http://www.w3.org/1999/xlink">
              <!ENTITY st0 "fill:none;stroke:#3A7BD5;stroke-width:2">
            ]>
            <svg version="1.1" xmlns="&ns_svg;" xmlns:xlink="&ns_xlink;" width="500" height="500">
              <g id="Layer_1"><path style="&st0;" d="M10 10 L 490 490"/><circle style="&st0;" cx="250" cy="250" r="100"/></g>
            </svg>
            """;
        var map = Import(svg);
        // Both shapes take the same stroke from st0, so they share one colour key and give two
        // strips under it.
        Assert.Equal(new Color32(0x3A, 0x7B, 0xD5, 255), Assert.Single(map.Keys));
        Assert.Equal(2, map.StripCount);
    }

    [Theory]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg'><g id='a'>", "not well-formed")]
    [InlineData("", "not well-formed")]
    [InlineData("not xml at all", "not well-formed")]
    [InlineData("<html><body/></html>", "no svg root")]
    public void RejectedTextIsOneExceptionType(string svg, string fragment)
    {
        var ex = Assert.Throws<SvgImportException>(() => SvgSceneReader.Read(svg));
        Assert.Contains(fragment, ex.Message);
    }

    [Fact]
    public void DeepNestingAndHugeInputAreRejected()
    {
        // The tags are balanced, so depth is the only thing wrong with this text.
        string deep = "<svg xmlns='http://www.w3.org/2000/svg'>" + string.Concat(Enumerable.Repeat("<g>", 400)) + string.Concat(Enumerable.Repeat("</g>", 400)) + "</svg>";
        Assert.Contains("nests deeper", Assert.Throws<SvgImportException>(() => SvgSceneReader.Read(deep)).Message);
        // The comment body alone fills the limit and the surrounding tags push the text past it,
        // whatever value MaxInputChars has.
        string huge = "<svg xmlns='http://www.w3.org/2000/svg'><!--" + new string('x', SvgSceneReader.MaxInputChars) + "--></svg>";
        Assert.Contains("too large", Assert.Throws<SvgImportException>(() => SvgSceneReader.Read(huge)).Message);
    }

    [Fact]
    public void ExternalImagesAndUseReferencesAreNotFollowed()
    {
        Import("<svg xmlns='http://www.w3.org/2000/svg' xmlns:xlink='http://www.w3.org/1999/xlink'><g id='a'><use xlink:href='file:///etc/passwd#x'/></g></svg>");
        // These settings are static and so hold for the whole process; they are read after an
        // import so that any setup it does has already run.
        Assert.Equal(Svg.ExternalType.None, Svg.SvgDocument.ResolveExternalElements);
        Assert.Equal(Svg.ExternalType.None, Svg.SvgDocument.ResolveExternalImages);
    }
}
