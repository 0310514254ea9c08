using System.Globalization;
using System.Text;
using Glintwork.App;
using Glintwork.Painting;
using Glintwork.Strips;
using Glintwork.Tests.App;

namespace Glintwork.Tests.Painting;

public class IdleFrameGarbageTests
{
    /// <summary>A 42 x 42 grid of sequins (1,764 strips) in four colour bands.</summary>
    static string Sequins()
    {
        var sb = new StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"500\" height=\"500\"><g id=\"art\">");
        string[] colours = ["#b36b94", "#ef8f82", "#9fc98a", "#7a8fd1"];
        for (int y = 0; y < 42; y++)
            for (int x = 0; x < 42; x++)
                sb.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{12 + x * 11.7f}\" cy=\"{12 + y * 11.7f}\" r=\"4\" stroke=\"{colours[x * 4 / 42]}\" fill=\"none\"/>");
        return sb.Append("</g></svg>").ToString();
    }

    [Fact]
    public void AnIdlePaintingScreenOfALargePictureMakesAlmostNoGarbage()
    {
        using var w = new MenuWorld();
        var g = Gaming.Instance!;
        g.curItemData = new ItemData { picName = "sequins", thumbnailpath = "", activeTime = "" };
        g.Show(Sequins(), "sequins");
        // Past the markers' fade-in and the first colour's selection.
        w.Step(240);
        Assert.Equal(1764, g.Strips().Length);

        // Counted on this thread only: tests running alongside do not count (nor can their collections be told apart).
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(100);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;

        Assert.True(perFrame < 16 * 1024, $"{perFrame} bytes allocated per idle frame");
    }
}
