/*
 * Paints strips on a headless engine and checks the ribbon's length, mesh, colours and finish
 * reports. A Fixture builds the pivots and the stage, loads the paths and collects what
 * StripFinished reports. Tests then paint in one of three ways: PaintQuilling advances one step
 * directly, PaintQuillingFinish completes the ribbon at once, and the two ToEnd routines progress
 * as Frames steps the player. The painted ribbon is read back through CurLine, which has to wait
 * until one of these has run.
 */
using Glintwork.Strips;

namespace Glintwork.Tests.Strips;

public class StripRendererTests
{
    /// <summary>
    /// Exists to own the routines on an object apart from the strips, so that destroying a strip
    /// does not also destroy the routine's owner.
    /// </summary>
    sealed class Runner : Behaviour;

    sealed class Fixture : IDisposable
    {
        public readonly Glintwork.Platform.Engine E = Glintwork.Platform.Engine.CreateHeadless();
        public readonly StripStage Stage;
        public readonly Runner Run;
        public readonly List<YaBezier> Finished = new();

        public Fixture(params List<Vec3>[] paths) : this(new Color32(200, 40, 40, 255), paths) { }

        public Fixture(Color32 colour, params List<Vec3>[] paths)
        {
            // Lets an exception thrown inside a routine or callback fail the test instead of
            // leaving a strip that silently stops growing.
            E.Player.RethrowCallbackErrors = true;
            new SceneObject("LineGrayPivot").AddComponent<LineGrayPivot>();
            new SceneObject("PaperQuillingPivot").AddComponent<PaperQuillingPivot>();
            Stage = new SceneObject("Stage").AddComponent<StripStage>();
            Run = new SceneObject("Runner").AddComponent<Runner>();
            var map = new ColorGroupsMap();
            // The paths share one colour and so stay in the order given, which is why Strip(i) is
            // the strip of the i-th path.
            foreach (var p in paths) map.GetOrAdd(colour).Add(new YaBezier(colour, p));
            Stage.Load(map);
            Stage.StripFinished += Finished.Add;
        }

        public GrayLineStore Strip(int i) => Stage.Strips[i];
        /// <summary>
        /// A step is 0.1 s by default, so Frames(20) plays two seconds.
        /// </summary>
        public void Frames(int n, float dt = 0.1f) { for (int i = 0; i < n; i++) E.Player.Step(dt); }
        public void Dispose() => E.Dispose();
    }

    /// <summary>
    /// Runs along the x axis from the origin, so the X of a point on the strip is also its distance
    /// from the start; the tests read painting progress from it.
    /// </summary>
    static List<Vec3> Straight(float length) => [Vec3.Zero, new Vec3(length / 2, 0, 0), new Vec3(length, 0, 0)];

    [Fact]
    public void AOnePointStripIsDrawnCompleteAndReportedOnTheFirstStep()
    {
        // One point has no length to grow along, so the first step must already complete it. The
        // report still waits for that step: Finished is empty straight after StartRoutine.
        using var f = new Fixture([new Vec3(1, 1, 0)]);
        f.Run.StartRoutine(f.Strip(0).PaintQuillingToEnd(0));
        Assert.Empty(f.Finished);
        f.Frames(1);
        Assert.Single(f.Finished);
        Assert.Equal([0], f.Stage.bezierSequenceArr);
    }

    [Fact]
    public void PaintingTwiceReportsOnceAndCountsAsFinishedFromTheStart()
    {
        using var f = new Fixture(Straight(2));
        var s = f.Strip(0);
        Assert.False(s.isFinish);
        f.Run.StartRoutine(s.PaintQuillingToEnd(0));
        f.Run.StartRoutine(s.PaintQuillingToEnd(0));
        // The flag turns true when painting starts, so it cannot tell whether the ribbon is
        // complete; StripFinished marks that.
        Assert.True(s.isFinish);
        f.Frames(3);
        Assert.Empty(f.Finished); // still growing
        Assert.True(s.isFinish);
        // A strip of length 2 grows 1.775 units a second and needs about 1.13 s, or 12 steps.
        // Three steps leave it unfinished and 23 are past its end, so a second report from the
        // second routine would have shown up.
        f.Frames(20);
        Assert.Single(f.Finished);
    }

    [Theory]
    [InlineData(2f, 1.775f)]  // 0.9 fixed + 0.875 proportional
    [InlineData(0.5f, 1.11875f)]
    public void StepSpeedBlendsAFixedAndAProportionalSpeed(float length, float unitsPerSecond)
    {
        // Speed is 0.9 + 0.4375 * length. Length 2 gives 0.9 + 0.875 = 1.775, and length 0.5 gives
        // 0.9 + 0.21875 = 1.11875, so long strips grow faster but still take longer.
        using var f = new Fixture(Straight(length));
        var s = f.Strip(0);
        s.PaintQuilling(0.1f);
        Assert.Equal(unitsPerSecond * 0.1f, s.CurDis, 4);
        // The drawn line ends exactly at the painted distance.
        var line = s.CurLine!;
        Assert.Equal(new Vec3(unitsPerSecond * 0.1f, 0, 0).X, line.GetPosition(line.PositionCount - 1).X, 4);
    }

    [Fact]
    public void EachStepReplacesTheSolidAndFreesTheOldMesh()
    {
        using var f = new Fixture(Straight(2));
        var s = f.Strip(0);
        s.PaintQuilling(0.1f);
        var filter = s.CurLine!.GetComponentInChildren<MeshFilter>()!;
        var first = filter.SharedMesh!;
        Assert.Equal("extruded", first.Name);
        Assert.True(first.VertexCount > 0);
        Assert.All(first.Colors, c => Assert.Equal(new Color32(200, 40, 40, 255), c.ToColor32()));
        Assert.Contains(first.Vertices, v => MathF.Abs(v.Z + 0.3f) < 1e-4f); // the solid rises 0.3 toward the camera
        s.PaintQuilling(0.1f);
        // The step itself must destroy the mesh it replaces; otherwise each frame of painting
        // would leave one more mesh behind.
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, filter.SharedMesh);
        Assert.Equal(1, s.CurLine.SortingOrder);
    }

    [Fact]
    public void RepaintShrinksToTheStartAndGrowsBackWithoutReporting()
    {
        using var f = new Fixture(Straight(2));
        var s = f.Strip(0);
        s.PaintQuillingFinish();
        Assert.True(s.isFinish);
        Assert.Equal(2f, s.CurLine!.GetPosition(s.CurLine.PositionCount - 1).X, 4);
        // Markers are Hidden after Load, so this one is shown first; without that the last
        // assertion would hold even if repainting left markers alone.
        s.paintPoint!.ShowPaintPoint();
        f.Run.StartRoutine(s.RePaintQuillingToEnd());
        f.Frames(1);
        // Falling from 2 to under 0.5 within one frame shows that the ribbon starts over. The next
        // 20 frames give it two seconds to reach full length again.
        Assert.True(s.CurLine.GetPosition(s.CurLine.PositionCount - 1).X < 0.5f);
        f.Frames(20);
        Assert.Equal(2f, s.CurLine.GetPosition(s.CurLine.PositionCount - 1).X, 4);
        Assert.Empty(f.Finished);
        Assert.Equal(MarkerLook.Hidden, s.paintPoint.Look);
    }

    [Fact]
    public void AHiddenOutlineKeepsItsGreyColourAndStaysHidden()
    {
        using var f = new Fixture(Straight(1));
        var s = f.Strip(0);
        var line = s.GetComponent<LineRenderer>()!;
        // A colour unlike the grey, so the checks below prove that SetLineGray wrote both ends. It
        // must restore the colour without enabling the line that SetLineHide turned off.
        s.SetLineColor(new Color32(1, 2, 3, 4));
        s.SetLineHide();
        s.SetLineGray();
        Assert.False(line.Enabled);
        Assert.Equal(new Color32(230, 230, 230, 128), line.StartColor.ToColor32());
        Assert.Equal(new Color32(230, 230, 230, 128), line.EndColor.ToColor32());
    }

    [Fact]
    public void PaintingStopsWhenTheStripIsDestroyed()
    {
        using var f = new Fixture(Straight(2));
        var s = f.Strip(0);
        var r = f.Run.StartRoutine(s.PaintQuillingToEnd(0));
        f.Frames(2);
        // Clears the stage while the strip is partly painted. The runner survives, so the routine
        // has to notice the loss and end by itself, without a report; the unfinished ribbon must
        // also leave its pivot.
        f.Stage.Clear();
        f.Frames(30);
        Assert.True(r.IsDone);
        Assert.Empty(f.Finished);
        Assert.Equal(0, PaperQuillingPivot.Instance!.Transform.ChildCount);
    }

    [Fact]
    public void StripsAreNumberedInMapOrderAndMarkersSitAtTheirStarts()
    {
        using var e = Glintwork.Platform.Engine.CreateHeadless();
        new SceneObject("LineGrayPivot").AddComponent<LineGrayPivot>();
        new SceneObject("PaperQuillingPivot").AddComponent<PaperQuillingPivot>();
        var stage = new SceneObject("Stage").AddComponent<StripStage>();
        var a = new Color32(10, 10, 10, 255); var b = new Color32(20, 20, 20, 255);
        var map = new ColorGroupsMap();
        map.GetOrAdd(a).Add(new YaBezier(a, [new Vec3(1, 0, 0), new Vec3(2, 0, 0)]));
        map.GetOrAdd(b).Add(new YaBezier(b, [new Vec3(0, 1, 0), new Vec3(0, 2, 0)]));
        // Added last but in the first colour, so it comes second: map order runs through one
        // colour's strips before the next colour's.
        map.GetOrAdd(a).Add(new YaBezier(a, [new Vec3(3, 3, 0), new Vec3(4, 4, 0)]));
        stage.Load(map);
        var stores = LineGrayPivot.Instance!.GetComponentsInChildren<GrayLineStore>();
        Assert.Equal([0, 1, 2], stores.Select(s => s.allIndex));
        // pathIndex counts within a colour and restarts at 0 for the second one, while allIndex
        // runs on; toggleNum is the position of the colour.
        Assert.Equal([0, 1, 0], stores.Select(s => s.pathIndex));
        Assert.Equal([0, 0, 1], stores.Select(s => s.paintPoint!.toggleNum));
        Assert.Equal(new Vec3(3, 3, 0), stores[1].paintPoint!.Transform.Position);
        Assert.All(stores, s => Assert.Equal(MarkerLook.Hidden, s.paintPoint!.Look));
    }

    // strip colour -> whether it nearly vanishes on the cream paper and so gets a darker edge
    [Theory]
    [InlineData("#fbf7ef", true)]
    [InlineData("#f8e6a8", true)]
    [InlineData("#ffffff", true)]
    [InlineData("#6e9cc8", false)]
    [InlineData("#c82828", false)]
    public void APaleStripGetsADarkerEdgeAndOtherColoursStayAsTheyAre(string hex, bool pale)
    {
        var colour = Color.FromHex(hex);
        Assert.Equal(pale, PaleColours.IsPale(colour, PictureScene.PaperColor));
        List<Vec3> path = [Vec3.Zero, new Vec3(0.5f, 0.2f, 0), new Vec3(1, 0, 0), new Vec3(1.5f, 0.4f, 0)];
        static Mesh Painted(Fixture f)
        {
            var s = f.Strip(0);
            s.PaintQuillingFinish();
            return s.CurLine!.GetComponentInChildren<MeshFilter>()!.SharedMesh!;
        }
        // The same strip in a strong colour: the plain solid, 4 vertices a ribbon point in each of its 2 sections and caps.
        using var plain = new Fixture(new Color32(40, 40, 160, 255), path);
        // Each ribbon point has 4 vertices in each of 2 sections and 4 in the caps, 12 in all, so
        // 120 vertices would mean 10 points. The next line fails if the division left a remainder.
        int solid = Painted(plain).VertexCount, sections = 2, points = solid / (4 * (sections + 1));
        Assert.Equal(solid, 4 * points * (sections + 1));
        // The plain strip is already measured here, before a second engine is created and becomes
        // the ambient one.
        using var f = new Fixture(colour.ToColor32(), path);
        var mesh = Painted(f);
        var c = colour.ToColor32();
        var v = mesh.Vertices;
        if (!pale)
        {
            Assert.Equal(solid, mesh.VertexCount);
            Assert.All(mesh.Colors, k => Assert.Equal(c, k.ToColor32()));
            return;
        }
        // The rim adds two vertices a point after those of the solid, so indices below solid mean
        // the same in both meshes.
        Assert.Equal(solid + 2 * points, mesh.VertexCount);
        var edge = PaleColours.Edge(colour);
        Assert.True(PaleColours.Contrast(edge, PictureScene.PaperColor) >= PaleColours.MinContrast, "the edge shows on the paper");
        // The top (nearest the camera) keeps the strip's own colour; where it stands on the paper it is the edge.
        for (int i = 0; i < solid; i++)
        {
            if (MathF.Abs(v[i].Z + 0.3f) < 1e-4f) Assert.Equal(c, mesh.Colors[i].ToColor32());
            else if (MathF.Abs(v[i].Z) < 1e-4f) Assert.Equal(edge, mesh.Colors[i]);
        }
        // The rim: just under the top, wider than it on both sides, in the edge colour, facing the camera as the top does.
        int top = 2 * (2 * points) * sections;
        for (int k = 0; k < points; k++)
        {
            Vec3 ra = v[solid + 2 * k], rb = v[solid + 2 * k + 1], ta = v[top + 2 * k], tb = v[top + 2 * k + 1];
            Assert.InRange(ra.Z, -0.3f + 1e-4f, -0.2f);
            Assert.True(Vec3.Distance(ra, rb) > 1.5f * Vec3.Distance(ta, tb), $"point {k}: the rim is wider than the top");
            Assert.Equal(edge, mesh.Colors[solid + 2 * k]);
        }
        // The Z of the triangle's normal; its sign tells which way the winding faces, whatever the
        // triangle's size.
        static float FacingZ(Vec3[] v, int[] t, int at) => Vec3.Cross(v[t[at + 1]] - v[t[at]], v[t[at + 2]] - v[t[at]]).Z;
        var tri = mesh.Triangles;
        // The rim has points - 1 quads of 6 indices each, counted back from the end. topAt may
        // fall inside a triangle, so it is rounded down to a multiple of 3 before use.
        int rimAt = tri.Length - 6 * (points - 1), topAt = Array.FindIndex(tri, i => i >= top && i < top + 2 * points);
        Assert.True(tri[rimAt] >= solid, "the rim's triangles come last");
        float topFacing = FacingZ(v, tri, topAt - topAt % 3);
        // Rules out a flat top triangle, whose sign of 0 would make the comparison below
        // meaningless.
        Assert.NotEqual(0, MathF.Sign(topFacing));
        Assert.Equal(MathF.Sign(topFacing), MathF.Sign(FacingZ(v, tri, rimAt)));
    }
}
