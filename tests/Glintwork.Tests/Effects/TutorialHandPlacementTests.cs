using Glintwork.Effects;

namespace Glintwork.Tests.Effects;

/// <summary>The hand's turn and fingertip for a marker among controls, on a small made-up screen.</summary>
public class TutorialHandPlacementTests
{
    // A 1000 x 1000 screen: a palette along the bottom, a button at the top left, one at the lower right above the palette.
    static readonly UiRect Screen = new(0, 0, 1000, 1000);
    static readonly UiRect Palette = new(20, 20, 960, 180);
    static readonly UiRect Back = new(20, 880, 100, 100);
    static readonly UiRect Find = new(860, 240, 120, 120);
    static readonly UiRect[] Controls = [Palette, Back, Find];
    const float Ring = 10f, RingMax = 30f;

    // The hand's picture, 100 px tall, upright: 30 px left and 35 px right of the fingertip, 95 px below it, 5 above.
    static UiRect Footprint(float turn)
    {
        float a = turn * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        var pts = new[] { new Vec2(-30, -95), new Vec2(35, -95), new Vec2(-30, 5), new Vec2(35, 5) }
            .Select(p => new Vec2(p.X * c - p.Y * s, p.X * s + p.Y * c)).ToArray();
        return UiRect.Bounds(pts);
    }

    static TutorialHandPlacement.Placement Place(Vec2 marker, float? current = null)
        => TutorialHandPlacement.Choose(marker, Footprint, Ring, RingMax, Screen, Controls, current);

    static float Gap(UiRect r, Vec2 p)
        => MathF.Max(MathF.Max(r.X - p.X, p.X - r.XMax), MathF.Max(r.Y - p.Y, p.Y - r.YMax));

    static UiRect Covered(TutorialHandPlacement.Placement p)
    {
        var f = Footprint(p.Turn);
        float r = p.RingRadius;
        float x0 = MathF.Min(f.X, -r), y0 = MathF.Min(f.Y, -r), x1 = MathF.Max(f.XMax, r), y1 = MathF.Max(f.YMax, r);
        return new UiRect(p.Tip.X + x0, p.Tip.Y + y0, x1 - x0, y1 - y0);
    }

    // marker -> the turn, whether the fingertip stays on the marker, and which way the hand's body lies from it
    [Theory]
    [InlineData(500, 600, 0f, true, 0, -1)]     // in the open: upright, hanging below the fingertip
    [InlineData(500, 240, 180f, true, 0, 1)]    // just above the palette: from above
    [InlineData(500, 150, 180f, false, 0, 1)]   // under the palette: from above, the fingertip on the palette's edge
    [InlineData(500, 30, 180f, false, 0, 1)]    // deep under it, near the screen's edge: still out through the top
    [InlineData(60, 900, 0f, false, 0, -1)]     // under the back button near its lower edge: out below it, upright
    [InlineData(830, 300, -90f, true, -1, 0)]   // beside the find tool: the hand lies away from it, to the left
    [InlineData(975, 600, -90f, true, -1, 0)]   // at the screen's right edge: turned so that it stays on screen
    public void TheHandTurnsAwayFromWhatItWouldCover(float x, float y, float turn, bool onMarker, int bodyX, int bodyY)
    {
        var marker = new Vec2(x, y);
        var p = Place(marker);
        var body = TutorialHandPlacement.Body(p.Turn);
        Assert.Equal((bodyX, bodyY), ((int)MathF.Round(body.X), (int)MathF.Round(body.Y)));
        Assert.Equal(turn, p.Turn == -180f ? 180f : p.Turn);
        var covered = Covered(p);
        foreach (var k in Controls) Assert.False(k.Overlaps(covered), $"the hand {covered} meets {k}");
        Assert.True(covered.X >= 0 && covered.XMax <= 1000 && covered.Y >= 0 && covered.YMax <= 1000, $"the hand {covered} leaves the screen");
        if (onMarker) Assert.Equal(marker, p.Tip);
        else
        {
            // Moved out of the control, pointing back at the marker, and standing just outside the control's edge.
            Assert.All(Controls, k => Assert.False(k.Contains(p.Tip)));
            var toMarker = Vec2.Normalize(marker - p.Tip);
            Assert.True(Vec2.Dot(-body, toMarker) > 0.7f, $"the finger points {-body}, the marker lies {toMarker}");
            Assert.InRange(Controls.Min(k => Gap(k, p.Tip)), Ring, Ring + 10);
        }
    }

    [Fact]
    public void TheRingSpreadsOnlyAsFarAsTheRoomAroundTheFingertip()
    {
        Assert.Equal(RingMax, Place(new Vec2(500, 600)).RingRadius);
        // 20 px above the palette: the ring stops there.
        var near = Place(new Vec2(500, 220));
        Assert.InRange(near.RingRadius, Ring, 20f);
        Assert.False(Palette.Overlaps(Covered(near)));
    }

    // marker, the turn shown so far -> whether it is kept
    [Theory]
    [InlineData(500, 260, 150f, true)]    // just above the palette the upper right clears it too: kept
    [InlineData(800, 270, 90f, false)]    // beside the find tool lying right no longer clears: from above instead
    public void TheTurnShownIsKeptWhileItStaysClearButUprightWinsWhenItFits(float x, float y, float current, bool kept)
    {
        var p = Place(new Vec2(x, y), current);
        Assert.Equal(kept ? current : 180f, p.Turn);
        Assert.DoesNotContain(Controls, k => k.Overlaps(Covered(p)));
        Assert.Equal(0f, Place(new Vec2(500, 600), current).Turn);
    }

    [Fact]
    public void AMarkerOffScreenKeepsTheFingertipOnIt()
    {
        // Below the window under the palette: upright, the hand hangs off the screen and covers nothing.
        var marker = new Vec2(500, -40);
        var p = Place(marker);
        Assert.Equal(marker, p.Tip);
        Assert.Equal(0f, p.Turn);
    }
}
