/*
 * Checks the palette of an open painting screen and what follows from a selection: markers,
 * counts, scrolling, the tutorial hand and the overall progress. Selection does not happen while a
 * picture opens but some frames later, so most tests open a picture and then run seven or eight
 * frames before looking. Toggles are numbered from 1 and strips from 0 across all colours.
 * Automatic selection takes the first unfinished colour, and selecting it changes the look of the
 * markers.
 */
using Glintwork.Painting;
using Glintwork.Strips;
namespace Glintwork.Tests.Painting;

public class PaletteTests
{
    /// <summary>
    /// Null until a colour has been selected, and so also straight after opening.
    /// </summary>
    static ToggleColorSelect? Selected(PaintingFixture f) => f.G.CurrentToggle;

    [Fact]
    public void WithTheFirstColourDoneTheSecondIsSelectedWithinSevenFramesAndItsMarkersShowColour()
    {
        using var f = new PaintingFixture();
        // With two strips per colour, 0 and 1 are the whole first colour, which leaves the second
        // as the first unfinished one.
        f.E.Prefs.SetString("three", "0,1");
        f.Open("three", 2, 2, 2);
        Assert.Null(Selected(f));
        f.Frames(7);
        var t = Selected(f);
        Assert.NotNull(t);
        Assert.Equal(2, t!.index);
        Assert.Equal(t, f.G.CurrentToggle);
        // The "is var" pattern matches any value, so it only gives the second colour's hex text a
        // name, and the default branch is not reached. The cast makes both sides nullable for the
        // comparison.
        Assert.Equal(new Color32?(PaintingFixture.Palette[1] is var hex ? Color.FromHex(hex).ToColor32() : default), f.G.CurrentColor);
        var strips = f.Strips;
        // Painted strips keep isGray too, although nothing of their marker shows; Look is what
        // tells a hidden marker from a grey one.
        Assert.Equal([true, true, false, false, true, true], strips.Select(s => s.paintPoint!.isGray));
        // Painted strips' markers are hidden; the selected colour's markers show the colour look.
        Assert.Equal(MarkerLook.Hidden, strips[0].paintPoint!.Look);
        Assert.Equal(MarkerLook.Colour, strips[2].paintPoint!.Look);
        Assert.Equal(MarkerLook.Grey, strips[4].paintPoint!.Look);
        Assert.Equal(2, f.G.CurrentColorPointsNumber());
        Assert.False(t.toggle!.Interactable); // a selected toggle cannot be tapped again
    }

    [Fact]
    public void EachToggleCountsItsStripsLeftAndTheCountGoesWhenTheColourIsDone()
    {
        using var f = new PaintingFixture();
        f.E.Prefs.SetString("left", "0");
        // Strip 0 is already saved, so the first colour has 3 - 1 = 2 left and the second still
        // has both of its own.
        f.Open("left", 3, 2);
        var (first, second) = (f.Toggles[0], f.Toggles[1]);
        Assert.Equal(["2", "2"], new[] { first.leftText!.Content, second.leftText!.Content });
        // The text's parent object is the badge as a whole, and that is what gets switched off
        // when the count reaches zero.
        var badge = second.leftText.Transform.Parent!.SceneObject;
        Assert.True(badge.ActiveSelf);

        f.Paint(f.Strips[3]);
        // The count is not read straight after painting; the frames give the palette time to
        // refresh its text.
        f.Frames(8);
        Assert.Equal("1", second.leftText.Content);   // a strip counts as painted as soon as it grows
        f.Paint(f.Strips[4]);
        // Three entries: the saved strip 0 and the two painted here. The first colour must keep
        // its badge and its 2, as no strip of it was painted.
        f.Until(() => f.G.bezierSequenceArr.Count == 3);
        f.Frames(8);
        Assert.Equal(0, second.left);
        Assert.False(badge.ActiveSelf);
        Assert.True(first.leftText.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.Equal("2", first.leftText.Content);
    }

    [Fact]
    public void FinishingTheSelectedColourMarksItAndTheFirstUnfinishedColourIsSelectedNext()
    {
        using var f = new PaintingFixture();
        f.E.Prefs.SetString("next", "4");
        // The strips fall as 0, then 1 and 2, then 3 and 4. The saved 4 leaves the third colour
        // half done, which must not put it ahead of the second.
        f.Open("next", 1, 2, 2);
        f.Frames(7);
        Assert.Equal(1, Selected(f)!.index);
        f.Paint(f.Strips[0]);
        // Waits for two entries because the saved strip is already one of them.
        f.Until(() => f.G.bezierSequenceArr.Count == 2);
        var first = f.Toggles[0];
        Assert.True(first.disable);
        Assert.True(first.finish!.Enabled);
        Assert.False(first.indexText!.Enabled);
        Assert.False(first.toggle!.Interactable);
        // Between the end of one colour and the next automatic selection no toggle is on; the
        // frames that follow bring the second colour.
        Assert.True(f.G.AllToggleOff());
        f.Frames(7);
        Assert.Equal(2, Selected(f)!.index);
        // Finished is final: switching it on again by hand does not make it tappable.
        first.ValueChanged(false);
        Assert.False(first.toggle.Interactable);
    }

    [Fact]
    public void TappingAnotherToggleSelectsItsColourAndGivesTheOldOneBack()
    {
        using var f = new PaintingFixture();
        f.Open("tap", 1, 1);
        f.Frames(7);
        var (a, b) = (f.Toggles[0], f.Toggles[1]);
        Assert.True(a.toggle!.IsOn);
        // Switching b on is enough: the toggle group turns a off within the same assignment, so no
        // frames are needed before the checks.
        b.toggle!.IsOn = true;
        Assert.False(a.toggle.IsOn);
        Assert.True(a.toggle.Interactable);
        Assert.False(b.toggle.Interactable);
        Assert.Equal([true, false], f.Strips.Select(s => s.paintPoint!.isGray));
        // The selected swatch is drawn in another size than the rest.
        Assert.True(b.colorImage!.RectTransform.SizeDelta != a.colorImage!.RectTransform.SizeDelta);
    }

    [Theory]
    [InlineData(10f, true)]   // right edge 10 units beyond the visible end
    [InlineData(-30f, false)] // comfortably inside
    public void ATogglePastTheVisibleAreaIsScrolledInTwentyUnitsFromTheEdge(float beyond, bool moves)
    {
        using var f = new PaintingFixture();
        f.Open("scroll", Enumerable.Repeat(1, 12).ToArray());
        f.Frames(7); // the first colour is selected (and scrolled into view) by itself
        // Lets the scrolling caused by the first selection come to rest, as it could otherwise
        // move the content after the test has placed it.
        f.Seconds(1f);
        var content = (RectTransform)f.G.content!.Transform;
        float w = f.G.scroll!.Size.X;
        var t = f.Toggles[6];
        var rt = (RectTransform)t.Transform;
        // Put the palette so that t's right edge lies `beyond` units past the visible end.
        float x0 = w + beyond - (rt.AnchoredPosition.X + rt.Size.X * 0.5f);
        content.AnchoredPosition = new Vec2(x0, content.AnchoredPosition.Y);
        f.G.CheckInScreen(t);
        f.Seconds(1f);
        float right = content.AnchoredPosition.X + rt.AnchoredPosition.X + rt.Size.X * 0.5f;
        if (moves) Assert.Equal(w - 20, right, 1);
        else Assert.Equal(x0, content.AnchoredPosition.X, 3);
    }

    [Fact]
    public void ALeftEdgeBeforeTheVisibleStartIsScrolledBackTwentyUnitsIn()
    {
        using var f = new PaintingFixture();
        f.Open("left", Enumerable.Repeat(1, 12).ToArray());
        f.Frames(7);
        var content = (RectTransform)f.G.content!.Transform;
        var t = f.Toggles[3];
        var rt = (RectTransform)t.Transform;
        // Puts the toggle's centre on the visible start, so that its left half is cut off.
        // Scrolling must then bring the left edge to 20, the same margin as on the right.
        content.AnchoredPosition = new Vec2(-(rt.AnchoredPosition.X), content.AnchoredPosition.Y);
        f.G.CheckInScreen(t);
        f.Seconds(1f);
        Assert.Equal(20, content.AnchoredPosition.X + rt.AnchoredPosition.X - rt.Size.X * 0.5f, 1);
    }

    [Fact]
    public void ColourLookUpsAtAndPastTheEnds()
    {
        using var f = new PaintingFixture();
        // Strips 0 and 1 belong to the first key, 2 to the second, and 3 to 5 to the third, so 2
        // and 5 are the last strips of their colours and 6 is the first number past the end.
        f.Open("keys", 2, 1, 3);
        var keys = f.G.yaBezierDic.Keys.ToArray();
        Assert.Equal(Gaming.White, f.G.GetIndexColorOfBezierDic(6));
        Assert.Equal(Gaming.White, f.G.GetIndexColorOfBezierDic(-1));
        Assert.Equal(keys[1], f.G.GetIndexColorOfBezierDic(2));
        Assert.Equal(keys[2], f.G.GetIndexColorOfBezierDic(5));
        // White stands for "no colour" in both directions: given as input it leads to the first
        // key, and it is the answer after the last key or for a colour that is not in the map.
        Assert.Equal(keys[0], f.G.GetNextKeyFromBezierDic(Gaming.White));
        Assert.Equal(keys[1], f.G.GetNextKeyFromBezierDic(keys[0]));
        Assert.Equal(Gaming.White, f.G.GetNextKeyFromBezierDic(keys[2]));
        Assert.Equal(Gaming.White, f.G.GetNextKeyFromBezierDic(new Color32(1, 2, 3, 255)));
        Assert.Equal(3, f.G.GetIndexLineStore(3)!.allIndex);
        Assert.Null(f.G.GetIndexLineStore(6));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheTutorialHandShowsOnlyUntilTheFirstStripEverIsFinished(bool tutorialDone, bool handShown)
    {
        using var f = new PaintingFixture();
        var hand = new SceneObject("Hand");
        // Switched off beforehand, so if it is active later the screen has shown it.
        hand.SetActive(false);
        f.G.toturialHand = hand;
        // Must be set before opening, as a player who has finished a strip earlier would have it.
        if (tutorialDone) f.E.Prefs.SetInt(Gaming.ToturialFinishKey, 1);
        f.Open("hand", 2, 1);
        f.Frames(7);
        // The hand comes some time after the selection, so frames for the selection alone are not
        // enough.
        f.Seconds(0.6f);
        Assert.Equal(handShown, hand.ActiveSelf);
        if (!handShown) return;
        // The last paintable marker in order.
        Assert.Equal(f.Strips[1].paintPoint!.Transform.Position, hand.Transform.Position);
        f.Paint(f.Strips[0]);
        f.Until(() => f.G.bezierSequenceArr.Count == 1);
        // The first finished strip hides the hand and writes the key, which keeps it away from
        // then on.
        Assert.False(hand.ActiveSelf);
        Assert.Equal(1, f.E.Prefs.GetInt(Gaming.ToturialFinishKey));
    }

    [Fact]
    public void MarkersShowTheirNumberInTheirColourOrDimmedAndGoWhenPainted()
    {
        using var f = new PaintingFixture();
        f.Open("numbers", 1, 1);
        f.Frames(7);
        // Each colour has one strip, so after the automatic selection the first marker belongs to
        // the selected colour and the second to the other.
        var (selected, other) = (f.Strips[0].paintPoint!, f.Strips[1].paintPoint!);
        Assert.Equal(2, other.toggleNum);
        Assert.Equal(StartPaintPoint.MarkerLayer, other.SceneObject.Layer);
        Assert.Equal((MarkerLook.Colour, MarkerLook.Grey), (selected.Look, other.Look));
        Assert.Equal(selected.color, selected.Tint);
        f.Paint(f.Strips[0]);
        Assert.Equal(MarkerLook.Hidden, selected.Look); // a painted strip's marker goes
    }

    // window -> the swatches keep at least the size they have in the portrait window
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void ThePaletteStaysReadableInAWideWindow(int width, int height)
    {
        using var f = new PaintingFixture(width, height);
        f.Open("wide", 2, 2, 2, 2);
        f.Frames(8);
        var toggle = f.G.content!.Transform.GetChild(0);
        var number = f.G.CurrentToggle!.indexText!;
        // ScreenRect is measured in window pixels, so the limit holds whatever scale the canvas
        // uses.
        float swatch = ((RectTransform)toggle).ScreenRect.Width;
        Assert.True(swatch >= 70, $"a swatch {swatch:0} px wide");
        // The font size is in canvas units and has to be multiplied by the scale factor to be
        // compared with pixels.
        Assert.True(number.FontSize * number.Canvas!.ScaleFactor >= 24, "its number at least 24 px");
        var bar = ((RectTransform)f.G.scroll!.Parent!).ScreenRect;
        // Y grows upwards from the bottom edge. In a 1280 by 720 window the bar must be at least
        // 1152 px wide and end no higher than 180 px.
        Assert.True(bar.Width >= width * 0.9f && bar.Y + bar.Height <= height * 0.25f, "the palette runs along the bottom of the window");
    }

    [Fact]
    public void APaleSwatchIsOutlinedInADarkerShadeOfItselfAndOthersAreNot()
    {
        using var f = new PaintingFixture();
        // Three strokes of different colours give three toggles in drawing order: two very light
        // ones around a mid blue. The drawing is written out here because the test depends on
        // these exact shades.
        const string svg = """
            <svg xmlns="http://www.w3.org/2000/svg" width="500" height="500"><g id="art">
              <path d="M20 20 L60 20" stroke="#fbf7ef"/>
              <path d="M20 60 L60 60" stroke="#6e9cc8"/>
              <path d="M20 100 L60 100" stroke="#f8e6a8"/>
            </g></svg>
            """;
        f.G.curItemData = new Glintwork.Painting.ItemData { picName = "pale" };
        f.G.Show(svg, "pale");
        f.Frames(8);
        var toggles = f.G.content!.Transform.Children.Select(t => t.SceneObject.GetComponent<ToggleColorSelect>()!).ToList();
        Assert.Equal([true, false, true], toggles.Select(t => t.outline!.Enabled));
        var pale = toggles[0];
        Assert.Equal(PaleColours.Edge(pale.myColor), pale.outline!.Color);
        // The contrast is measured against the card colour the swatch lies on, so a change of that
        // theme colour can break this check as well.
        Assert.True(PaleColours.Contrast(pale.outline.Color, Glintwork.UI.Theme.UiTheme.Card) >= PaleColours.MinContrast);
        // The ring follows the swatch, selected or not.
        Assert.Equal(pale.colorImage!.CornerRadius, pale.outline.CornerRadius);
        // Comparing screen rectangles, not sizes, also catches a ring that is shifted or scaled
        // differently from its swatch.
        Assert.Equal(((RectTransform)pale.colorImage.Transform).ScreenRect, ((RectTransform)pale.outline.Transform).ScreenRect);
    }

    [Fact]
    public void TheScreenShowsTheWholePicturesProgressAndTheStripsLeft()
    {
        using var f = new PaintingFixture();
        f.E.Prefs.SetString("six", "0");
        f.Open("six", 2, 2, 2);
        f.Frames(8);
        var fill = f.G.overallProgress!;
        var left = f.G.overallLeftText!;
        // One of six strips is saved, so the bar stands at 1/6 and the text names the 5 that are
        // left.
        Assert.Equal(1 / 6f, fill.FillAmount, 4);
        Assert.Contains("5", left.Content);
        // A strip counts from the moment it starts to grow, as it does for the win.
        f.Paint(f.Strips[2]);
        f.Paint(f.Strips[3]);
        // Both strips are started but not awaited. With the saved one that makes 3 of 6, so the
        // bar moves to one half and the text goes from 5 to 3.
        f.Frames(8);
        Assert.Equal(3 / 6f, fill.FillAmount, 4);
        Assert.Contains("3", left.Content);
        Assert.DoesNotContain("5", left.Content);
        Assert.Equal(3, f.G.Palette.StripsLeft);
    }
}
