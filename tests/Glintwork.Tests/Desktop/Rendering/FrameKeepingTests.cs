using Glintwork.Desktop.Rendering;
using PCamera = Glintwork.Platform.Camera;

namespace Glintwork.Tests.Desktop.Rendering;

/// <summary>When the window's picture may be shown again instead of drawn, which part of it must be drawn again, and
/// the view test that culls batches.</summary>
public class FrameKeepingTests
{
    public static TheoryData<string> FrameChanges => new(Changes.Keys);

    static readonly Dictionary<string, Action<PCamera, Lighting, int[]>> Changes = new()
    {
        ["camera moved"] = (c, _, _) => c.Transform.Position += new Vec3(0.01f, 0, 0),
        ["camera turned"] = (c, _, _) => c.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, 0.01f),
        ["zoom"] = (c, _, _) => c.FieldOfView += 1,
        ["viewport"] = (c, _, _) => c.Rect = (0, 0, 0.5f, 1),
        ["background"] = (c, _, _) => c.BackgroundColor = new Color(1, 0, 0, 1),
        ["culling mask"] = (c, _, _) => c.CullingMask = 1,
        ["light"] = (_, l, _) => l.Intensity += 0.1f,
        ["window size"] = (_, _, size) => size[0] = 600,
        ["something drawn changed"] = (_, _, state) => state[2]++,
        ["a batch was rebuilt"] = (_, _, state) => state[3]++,
    };

    [Theory]
    [MemberData(nameof(FrameChanges))]
    public void AFrameIsShownAgainOnlyWhenNothingAboutItChanged(string change)
    {
        using var e = Engine.CreateHeadless();
        var cam = new SceneObject(e, "cam").AddComponent<PCamera>();
        cam.Transform.Position = new Vec3(0, 0, -10);
        var light = new Lighting();
        var key = new WindowFrameKey();
        int[] state = [540, 960, 7, 0]; // width, height, drawn version, batch build version
        bool Frame()
        {
            key.Begin();
            key.Add(cam, state[0], state[1]);
            return key.Commit(state[2], state[3], light, state[0], state[1]);
        }
        Assert.False(Frame()); // nothing to show again yet
        Assert.True(Frame());
        Assert.True(Frame());
        Changes[change](cam, light, state);
        Assert.False(Frame());
        Assert.True(Frame());
        key.Invalidate(); // drawn another way: the next frame draws
        Assert.False(Frame());
    }

    [Fact]
    public void OnlyWhereSomethingChangedAppearedOrWentIsDrawnAgain()
    {
        object batch = new(), hand = new(), marker = new();
        PixelRect batchAt = new(0, 0, 200, 200), handAt = new(300, 300, 340, 360), markerAt = new(100, 500, 130, 530);
        var dirty = new DirtyRegion();
        PixelRect? Frame(bool drawAll, params (object Item, long Stamp, PixelRect At)[] drawn)
        {
            dirty.Begin(drawAll, new PixelRect(0, 0, 1000, 1000));
            foreach (var (item, stamp, at) in drawn) dirty.Note(item, stamp, at);
            return dirty.End()?.Bounds;
        }
        Assert.Null(Frame(false, (batch, 1, batchAt), (hand, 1, handAt)));           // the first frame draws everything
        Assert.Equal(PixelRect.Empty, Frame(false, (batch, 1, batchAt), (hand, 1, handAt)));

        // The hand moves: its old and new places.
        var moved = handAt with { X0 = 310, X1 = 350 };
        Assert.Equal(new PixelRect(300, 300, 350, 360), Frame(false, (batch, 1, batchAt), (hand, 1, moved)));
        // It changes its look where it is (a fade): its place.
        Assert.Equal(moved, Frame(false, (batch, 1, batchAt), (hand, 2, moved)));
        // A marker appears, the batch is rebuilt: both places.
        Assert.Equal(new PixelRect(0, 0, 200, 530), Frame(false, (batch, 2, batchAt), (hand, 2, moved), (marker, 1, markerAt)));
        // The hand goes: where it was.
        Assert.Equal(moved, Frame(false, (batch, 2, batchAt), (marker, 1, markerAt)));
        // The camera moved, or the picture was drawn another way: everything again.
        Assert.Null(Frame(true, (batch, 2, batchAt), (marker, 1, markerAt)));
        Assert.Equal(PixelRect.Empty, Frame(false, (batch, 2, batchAt), (marker, 1, markerAt)));
        // Drawn another way in between (another camera set-up): what is there now is unknown, so everything.
        dirty.Reset();
        Assert.Null(Frame(false, (batch, 2, batchAt), (marker, 1, markerAt)));
        Assert.Equal(PixelRect.Empty, Frame(false, (batch, 2, batchAt), (marker, 1, markerAt)));
    }

    [Fact]
    public void ChangesFarApartAreDrawnAgainInTheirOwnTilesNotTheBoxAroundThem()
    {
        var view = new PixelRect(0, 0, 200, 100);
        var area = new DirtyArea();
        area.Reset(view);
        Assert.True(area.IsEmpty);
        area.Add(new PixelRect(2, 2, 10, 10));
        area.Add(new PixelRect(150, 70, 170, 90));
        area.Add(new PixelRect(190, 90, 400, 400)); // clipped to the view
        int t = DirtyArea.Tile;
        Assert.Equal(new PixelRect(2, 2, 200, 100), area.Bounds);
        // The tiles touched, as runs along rows of tiles (a run repeated in the next row grows into it): the two changes
        // at the right share a row of tiles.
        Assert.Equal([new PixelRect(0, 0, t, t), new PixelRect(144, 64, 176, 80), new PixelRect(144, 80, 200, 96), new PixelRect(176, 96, 200, 100)],
            area.Rects().OrderBy(r => r.X0).ThenBy(r => r.Y0));
        area.Reset(view);
        area.Add(new PixelRect(20, 20, 40, 60));
        Assert.Equal([new PixelRect(t, t, 3 * t, 4 * t)], area.Rects()); // one run over three rows: one rectangle
        area.Reset(view);
        area.Add(new PixelRect(2, 2, 10, 10));
        area.Add(new PixelRect(150, 70, 170, 90));
        area.Add(new PixelRect(190, 90, 400, 400));
        Assert.True(area.Touches(new PixelRect(12, 12, 14, 14)));        // in a marked tile, outside the change itself
        Assert.False(area.Touches(new PixelRect(40, 30, 120, 60)));      // between the changes, inside their box
        Assert.False(area.Touches(new PixelRect(-50, -50, -10, -10)));   // outside the view
        // One small change: what lies in its tile beyond the change itself is drawn again too (the tile is cleared).
        area.Reset(view);
        area.Add(new PixelRect(2, 2, 6, 6));
        Assert.True(area.Touches(new PixelRect(10, 10, 40, 14)));
        Assert.False(area.Touches(new PixelRect(t, 0, 40, 14)));
        // Grown (for a pass that reads around each pixel) and clipped to the view.
        Assert.Equal(new PixelRect(0, 0, t + 4, t + 4), area.Rects(4).OrderBy(r => r.X0).First());
        area.Reset(view);
        Assert.True(area.IsEmpty);
        Assert.Empty(area.Rects());
    }

    [Fact]
    public void ABatchBuiltAgainIsDrawnAgainOnlyWhereItsMembersChangedWhileItKeepsItsPlace()
    {
        object batch = new();
        PixelRect at = new(0, 0, 400, 400), member = new(100, 100, 120, 130);
        var view = new PixelRect(0, 0, 1000, 1000);
        var dirty = new DirtyRegion();
        PixelRect? Frame(long stamp, long order, PixelRect? changed)
        {
            dirty.Begin(false, view);
            dirty.Note(batch, stamp, at, order, changed);
            return dirty.End()?.Bounds;
        }
        Assert.Null(Frame(1, 0, null));
        Assert.Equal(member, Frame(2, 0, member));          // built once more: where the member came or went
        Assert.Equal(PixelRect.Empty, Frame(3, 0, PixelRect.Empty)); // built with nothing changed
        Assert.Equal(at, Frame(5, 0, member));              // built twice since: what changed in between is not known
        Assert.Equal(at, Frame(6, 7, member));              // moved in the drawing order: all of it
        Assert.Equal(at, Frame(7, 7, null));                // no word on what changed: all of it
    }

    [Theory]
    [InlineData(-1f, 1f, 270, 270, 270, 270)]   // the middle of a 540 x 540 view, a unit box at 10 units: about 58 px
    [InlineData(-50f, 50f, 0, 0, 540, 540)]     // larger than the view: clipped to it
    [InlineData(5f, 6f, 0, 0, 0, 0)]            // wholly outside: nothing
    public void ABoxLandsOnThePixelsItCovers(float lo, float hi, int x0, int y0, int x1, int y1)
    {
        using var e = Engine.CreateHeadless();
        var cam = new SceneObject(e, "cam").AddComponent<PCamera>();
        cam.Transform.Position = new Vec3(0, 0, -10);
        cam.FieldOfView = 30;
        var toClip = cam.WorldToCameraMatrix * cam.Projection(1f);
        var viewport = new PixelRect(0, 0, 540, 540);
        var r = PixelRect.OfBox(new Vec3(lo, lo, 0), new Vec3(hi, hi, 0), toClip, viewport, 0);
        if (x1 == 0) { Assert.True(r.IsEmpty, $"{r} is not empty"); return; }
        // At 10 units the half-height of a 30-degree view is 2.68 units: 100.8 pixels a unit.
        int reach = (int)MathF.Ceiling(hi * 270 / (10 * MathF.Tan(MathF.PI / 12)));
        var expected = x0 == 270 ? new PixelRect(270 - reach, 270 - reach, 270 + reach, 270 + reach) : new PixelRect(x0, y0, x1, y1);
        Assert.InRange(r.X0, expected.X0 - 1, expected.X0 + 1);
        Assert.InRange(r.X1, expected.X1 - 1, expected.X1 + 1);
        Assert.InRange(r.Y0, expected.Y0 - 1, expected.Y0 + 1);
        Assert.InRange(r.Y1, expected.Y1 - 1, expected.Y1 + 1);
        // With part of the box behind the camera, all of the view.
        Assert.Equal(viewport, PixelRect.OfBox(new Vec3(lo, lo, -20), new Vec3(hi, hi, 0), toClip, viewport, 0));
    }

    [Theory]
    [InlineData(-1f, -1f, 1f, 1f, true)]       // the middle of the view
    [InlineData(-100f, -100f, 100f, 100f, true)] // larger than the view, all corners outside
    [InlineData(2.5f, -1f, 2.9f, 1f, true)]    // straddles the right edge
    [InlineData(2.8f, -1f, 3.5f, 1f, false)]   // just beyond the right edge
    [InlineData(-1f, -9f, 1f, -6f, false)]     // below
    [InlineData(-1f, 4f, 1f, 5f, false)]       // above
    public void BoxesAreCulledOnlyWhenWhollyOutsideOneSide(float x0, float y0, float x1, float y1, bool visible)
    {
        using var e = Engine.CreateHeadless();
        var cam = new SceneObject(e, "cam").AddComponent<PCamera>();
        cam.Transform.Position = new Vec3(0, 0, -10);
        cam.FieldOfView = 30;
        // At 10 units the half-height of a 30-degree view is 2.68; a square window.
        var toClip = cam.WorldToCameraMatrix * cam.Projection(1f);
        Assert.Equal(visible, RaylibRenderer.InView(new Vec3(x0, y0, -0.1f), new Vec3(x1, y1, 0.1f), toClip));
    }

    [Fact]
    public void BoxesBehindTheCameraAreCulled()
    {
        using var e = Engine.CreateHeadless();
        var cam = new SceneObject(e, "cam").AddComponent<PCamera>();
        cam.Transform.Position = new Vec3(0, 0, -10);
        var toClip = cam.WorldToCameraMatrix * cam.Projection(1f);
        Assert.False(RaylibRenderer.InView(new Vec3(-1, -1, -12), new Vec3(1, 1, -11), toClip));
        Assert.True(RaylibRenderer.InView(new Vec3(-1, -1, -12), new Vec3(1, 1, 0), toClip));
    }
}
