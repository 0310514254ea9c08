namespace Glintwork.Tests.Platform.UI;

public class TextLayoutTests
{
    /// <summary>Every character 10 units wide at size 10 (wide characters 20), lines 12 apart.</summary>
    sealed class Fixed : IFontMetrics
    {
        /// <summary>
        /// Width grows in proportion to the size, which makes the best-fit result a simple
        /// division.
        /// </summary>
        public float Advance(int cp, float size, FontWeight w) => (TextLayout.IsWide(cp) ? 2 : 1) * size;
        public float LineHeight(float size) => size * 1.2f;
    }

    /// <summary>
    /// Holds no state, so the tests can share it.
    /// </summary>
    static readonly Fixed M = new();

    [Theory]
    [InlineData("hello world", 100, new[] { "hello", "world" })]
    [InlineData("hello world", 105, new[] { "hello", "world" })]
    [InlineData("hello world", 110, new[] { "hello world" })]               // exactly fits
        [InlineData("a b c d", 30, new[] { "a b", "c d" })]
    [InlineData("abcdefghij", 40, new[] { "abcd", "efgh", "ij" })]          // a word wider than the line breaks inside
    [InlineData("in /tmp/abc/my-pictures", 100, new[] { "in", "/tmp/abc/", "my-", "pictures" })]   // a long path breaks after separators
    [InlineData("ab/cdefgh", 80, new[] { "ab/", "cdefgh" })]
    [InlineData("ab/cdefghijklmn", 80, new[] { "ab/cdefg", "hijklmn" })]    // a part still too long breaks inside
    [InlineData("one\ntwo three", 200, new[] { "one", "two three" })]        // explicit line breaks
    [InlineData("line\n\nafter", 200, new[] { "line", "", "after" })]        // empty lines kept
    [InlineData("你好世界。再见", 80, new[] { "你好世界。", "再见" })]           // CJK breaks between characters; closing mark stays
    [InlineData("ab cd :", 50, new[] { "ab", "cd :" })]                     // a spaced colon never opens a line
    [InlineData("ab cd ? ef", 50, new[] { "ab", "cd ?", "ef" })]            // nor a spaced question mark
    [InlineData("ab « cd » ef", 60, new[] { "ab", "« cd »", "ef" })]         // guillemets keep their word
    [InlineData("a : b", 200, new[] { "a : b" })]
    public void WrapsAtWordsWideCharactersAndLineBreaks(string text, float width, string[] expected)
    {
        var lines = TextLayout.Layout(text, 10, M, width, wrap: true);
        Assert.Equal(expected, lines.Select(l => l.Text));
    }

    [Fact]
    public void WithoutWrappingOnlyLineBreaksSplit()
    {
        var lines = TextLayout.Layout("a long line\nnext", 10, M, 20, wrap: false);
        Assert.Equal(["a long line", "next"], lines.Select(l => l.Text));
        // 11 characters at 10 units. The width given to the layout is 20, so it neither splits nor
        // cuts the line.
        Assert.Equal(110, lines[0].Width);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 100)]
    [InlineData(TextAnchor.MiddleCenter, 50, 100 - (100 - 24) / 2f)]
    [InlineData(TextAnchor.LowerRight, 100, 24)]
    public void AlignmentPlacesLinesInTheRect(TextAnchor align, float firstX, float top)
    {
        using var f = new UiFixture();
        // Set before the Text is created, so its layout is measured with these metrics.
        f.Engine.Services.Set<IFontMetrics>(M);
        var o = Ui.Object("T", f.Canvas.Transform);
        ((RectTransform)o.Transform).Set(Vec2.Zero, Vec2.Zero, Vec2.Zero, Vec2.Zero, new Vec2(200, 100));
        var t = o.AddComponent<Text>();
        t.FontSize = 10; t.Alignment = align; t.Content = "0123456789\nab";
        var placed = t.GetPlacedLines(out _, out float lh);
        Assert.Equal(12, lh, 3);
        Assert.Equal(firstX, placed[0].TopLeft.X, 3);
        // Y goes up from the bottom of the 100-high rectangle and the two lines are 24 high.
        // Centred, 38 stays free above them, so the first line's top is at 62; at the bottom it is
        // at 24.
        Assert.Equal(top, placed[0].TopLeft.Y, 3);
        Assert.Equal(top - 12, placed[1].TopLeft.Y, 3);
    }

    // A word split across lines reads as two words: with KeepWords best fit shrinks the word onto one line instead.
    [Theory]
    [InlineData(false, 12)]
    [InlineData(true, 10)]
    public void BestFitWithKeepWordsNeverSplitsAWord(bool keepWords, float size)
    {
        using var f = new UiFixture();
        f.Engine.Services.Set<IFontMetrics>(M);
        var o = Ui.Object("T", f.Canvas.Transform);
        ((RectTransform)o.Transform).SizeDelta = new Vec2(100, 30);
        var t = o.AddComponent<Text>();
        t.Content = "abcdefghij"; t.FontSize = 40; t.BestFit = true; t.BestFitMinSize = 2; t.KeepWords = keepWords;
        Assert.Equal(size, t.ResolvedFontSize);
        // Words apart still take two lines.
        t.Content = "abcde fghij";
        Assert.Equal(2, t.GetLines().Count);
    }

    [Fact]
    public void BestFitShrinksUntilTheTextFits()
    {
        using var f = new UiFixture();
        f.Engine.Services.Set<IFontMetrics>(M);
        var o = Ui.Object("T", f.Canvas.Transform);
        ((RectTransform)o.Transform).SizeDelta = new Vec2(100, 30);
        var t = o.AddComponent<Text>();
        // Wrapping is off, so breaking the line is no way out and only a smaller size can help.
        t.Content = "abcdefghijklmnopqrst"; t.FontSize = 40; t.BestFit = true; t.BestFitMinSize = 2; t.Wrap = false;
        // The height is no limit here: one line at size 5 is 6 high, and 30 is available.
        Assert.Equal(5, t.ResolvedFontSize); // 20 characters in 100 units
    }
}
