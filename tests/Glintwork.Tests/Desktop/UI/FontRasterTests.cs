using System.Diagnostics;
using Raylib_cs;
using Glintwork.Desktop.UI;

namespace Glintwork.Tests.Desktop.UI;

/// <summary>
/// The fonts are rasterised off the window's thread by the steps raylib's LoadFontEx takes before it needs the
/// GPU; what comes out must be what LoadFontEx gives (no window needed for either): the same glyphs and metrics,
/// the same places in the atlas, and glyph images with coverage as alpha, which drawing text into an image
/// (the markers' numbers) reads.
/// </summary>
public class FontRasterTests
{
    static string DejaVuSans()
    {
        string? path = null;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add("DejaVu Sans");
            using var p = Process.Start(psi)!;
            path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception) { }
        if (path == null || Path.GetFileName(path) != "DejaVuSans.ttf") path = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        Assert.True(File.Exists(path), "DejaVu Sans is needed (fonts-dejavu-core, which tools/setup installs)");
        return path;
    }

    public static TheoryData<int, string> Cases => new()
    {
        { 24, "Glintwork 0123456789" },
        { 96, "AÉßø…★" },
        // A character the face lacks still gets its (empty) glyph, as in raylib.
        { 48, "a中b" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public unsafe void RasterisingInMemoryGivesWhatRaylibsLoadFontExGives(int size, string text)
    {
        string path = DejaVuSans();
        int[] cps = text.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        var ours = Fonts.RasteriseOne(File.ReadAllBytes(path), size, cps);
        Assert.NotNull(ours);
        var theirs = Raylib.LoadFontEx(path, size, cps, cps.Length);
        try
        {
            var f = ours!.Font;
            Assert.Equal((theirs.BaseSize, theirs.GlyphCount, theirs.GlyphPadding), (f.BaseSize, f.GlyphCount, f.GlyphPadding));
            // The atlas keeps its smaller levels for the upload.
            Assert.True(ours.Image.Mipmaps > 1);
            for (int i = 0; i < cps.Length; i++)
            {
                GlyphInfo a = f.Glyphs[i], b = theirs.Glyphs[i];
                Assert.Equal((b.Value, b.OffsetX, b.OffsetY, b.AdvanceX), (a.Value, a.OffsetX, a.OffsetY, a.AdvanceX));
                Assert.Equal(theirs.Recs[i], f.Recs[i]);
                Raylib_cs.Image ia = a.Image, ib = b.Image;
                Assert.Equal((ib.Width, ib.Height, ib.Format), (ia.Width, ia.Height, ia.Format));
                Assert.Equal(PixelFormat.UncompressedGrayAlpha, ia.Format);
                int bytes = ia.Width * ia.Height * 2;
                Assert.True(new ReadOnlySpan<byte>(ia.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(ib.Data, bytes)), $"glyph {a.Value} differs");
            }
        }
        finally
        {
            Fonts.Free(ours!);
            Raylib.UnloadFont(theirs);
        }
    }
}
