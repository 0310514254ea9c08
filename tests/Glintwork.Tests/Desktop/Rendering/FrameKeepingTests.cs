using Glintwork.Desktop.Rendering;
using PCamera = Glintwork.Platform.Camera;

namespace Glintwork.Tests.Desktop.Rendering;

/// <summary>When the window's picture, or the still part of it, may be shown again instead of drawn; and the view
/// test that culls batches.</summary>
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
    public void TheStillPartIsKeptAfterTwoEqualFramesAndDroppedWhenItDiffers()
    {
        object batch = new(), markers = new(), hand = new();
        var key = new KeptPartKey();
        bool Frame(bool unchanged, bool viewSame, params object[] part)
        {
            key.Now.AddRange(part);
            return key.Describe(unchanged, viewSame);
        }
        Assert.False(Frame(true, true, batch, markers));
        Assert.False(key.ShouldSave);                         // first sight: nothing to compare with
        Assert.False(Frame(true, true, batch, markers));
        Assert.True(key.ShouldSave);                          // the same twice: keep it
        key.MarkSaved();
        Assert.True(Frame(true, true, batch, markers));       // and use it
        Assert.False(key.ShouldSave);

        Assert.False(Frame(true, true, batch, markers, hand)); // the hand stopped moving: a longer still part
        Assert.False(key.Saved);
        Assert.False(Frame(true, true, batch, markers, hand));
        key.MarkSaved();
        Assert.True(Frame(true, true, batch, markers, hand));

        Assert.False(Frame(true, false, batch, markers, hand)); // the camera moved
        Assert.False(Frame(true, true, markers, batch, hand));  // another order
        Assert.False(Frame(false, true, markers, batch, hand)); // something in it changed
        Assert.False(key.Saved);
        Assert.False(key.ShouldSave);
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
