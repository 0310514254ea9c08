/*
 * Checks the geometry that lines, meshes and sprites produce, who owns a mesh or material, and
 * when a renderer is listed in its world. Each test opens a headless engine, which becomes the
 * ambient one that later objects join. The line tests build a ribbon through Line, bake it into a
 * Mesh and read back vertices, colours and indices. No pixels are drawn: results are read from
 * properties, and Step is called only where a change waits for a frame.
 */
namespace Glintwork.Tests.Platform.Rendering;

public class LineAndMeshTests
{
    /// <summary>
    /// An engine must exist before this is called, because new SceneObject joins the ambient one.
    /// </summary>
    static LineRenderer Line(Engine e, params Vec3[] pts)
    {
        var o = new SceneObject("line");
        var l = o.AddComponent<LineRenderer>();
        l.PositionCount = pts.Length;
        l.SetPositions(pts);
        l.StartWidth = l.EndWidth = 0.2f;
        return l;
    }

    static void Near(Vec3 expected, Vec3 actual) => Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>Signed area of a triangle's xy projection: negative is clockwise with y up.</summary>
    static float Winding(Mesh m, int t)
    {
        // Cross product of edges ab and ac. It is twice the area, but callers only look at the
        // sign: (0,0), (0,1), (1,0) gives 0 × 0 − 1 × 1 = −1, clockwise. The argument t is a
        // position in the index array, so callers step it by 3.
        var v = m.Vertices; var i = m.Triangles;
        Vec3 a = v[i[t]], b = v[i[t + 1]], c = v[i[t + 2]];
        return (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
    }

    [Fact]
    public void AStraightLineBakesIntoAQuadStripOfItsWidthWoundClockwise()
    {
        using var e = Engine.CreateHeadless();
        var l = Line(e, new Vec3(0, 0, 0), new Vec3(1, 0, 0), new Vec3(3, 0, 0));
        var m = new Mesh();
        l.BakeMesh(m);

        // Two vertices per point give 3 × 2 = 6; two segments of two triangles give 2 × 2 × 3 = 12
        // indices.
        Assert.Equal(6, m.VertexCount);
        Assert.Equal(12, m.Triangles.Length);
        // Vertices come in pairs, the one left of the direction of travel first: going along +x,
        // left is y = +0.1, half the width.
        Assert.Equal([new Vec3(0, 0.1f, 0), new Vec3(0, -0.1f, 0), new Vec3(1, 0.1f, 0), new Vec3(1, -0.1f, 0), new Vec3(3, 0.1f, 0), new Vec3(3, -0.1f, 0)], m.Vertices);
        for (int t = 0; t < m.Triangles.Length; t += 3) Assert.True(Winding(m, t) < 0, $"triangle {t / 3} is not clockwise");
        m.RecalculateNormals();
        Assert.All(m.Normals, n => Assert.Equal(-Vec3.UnitZ, n)); // towards the camera at negative z
    }

    [Theory]
    [InlineData(1, 0)]   // right
    [InlineData(-1, 0)]  // left
    [InlineData(0, 1)]   // up
    [InlineData(0.6f, -0.8f)]
    public void EveryDirectionKeepsTheWindingAndWidth(float dx, float dy)
    {
        using var e = Engine.CreateHeadless();
        var d = new Vec3(dx, dy, 0);
        // For (1, 0) the points are (0,0), (2,0), (2,1), since (-dy, dx) is d turned a quarter to
        // the left.
        var l = Line(e, Vec3.Zero, d * 2, d * 2 + new Vec3(-dy, dx, 0)); // a right-angle turn to the left
        var m = new Mesh();
        l.BakeMesh(m);
        // Up to 1e-6 passes, so a triangle without area is accepted here, while the straight line
        // must be strictly clockwise.
        for (int t = 0; t < m.Triangles.Length; t += 3) Assert.True(Winding(m, t) <= 1e-6f, $"triangle {t / 3} is not clockwise");
        Assert.Equal(0.2f, Vec3.Distance(m.Vertices[0], m.Vertices[1]), 4);
        Assert.Equal(0.2f, Vec3.Distance(m.Vertices[4], m.Vertices[5]), 4);
    }

    [Fact]
    public void ColoursAndWidthsGoFromStartToEndByLength()
    {
        using var e = Engine.CreateHeadless();
        // Segments of 1 and 3 put the middle point at a quarter of the length: red is 1 − 0.25 =
        // 0.75 and width is 0.1 + 0.25 × 0.4 = 0.2. Blending by point index would give 0.5 and
        // 0.3.
        var l = Line(e, new Vec3(0, 0, 0), new Vec3(1, 0, 0), new Vec3(4, 0, 0));
        l.StartColor = new Color(1, 0, 0, 1);
        l.EndColor = new Color(0, 0, 1, 0.5f);
        l.StartWidth = 0.1f; l.EndWidth = 0.5f;
        var m = new Mesh();
        l.BakeMesh(m);
        Assert.Equal(new Color(1, 0, 0, 1), m.Colors[0]);
        Assert.Equal(m.Colors[2], m.Colors[3]);
        Assert.Equal(0.75f, m.Colors[2].R, 4); // a quarter of the length
        Assert.Equal(new Color(0, 0, 1, 0.5f), m.Colors[5]);
        Assert.Equal(0.2f, Vec3.Distance(m.Vertices[2], m.Vertices[3]), 4);
        Assert.Equal(0.5f, Vec3.Distance(m.Vertices[4], m.Vertices[5]), 4);
    }

    [Fact]
    public void WorldPointsBakeIntoTheObjectsLocalSpaceAndLocalPointsStayLocal()
    {
        using var e = Engine.CreateHeadless();
        var l = Line(e, new Vec3(5, 5, 0), new Vec3(6, 5, 0));
        // Moving the object leaves its world points where they are, so baking takes the position
        // off again: (5, 5) becomes (0, 0).
        l.Transform.Position = new Vec3(5, 5, 0);
        var m = new Mesh();
        l.BakeMesh(m);
        Near(new Vec3(0, 0.1f, 0), m.Vertices[0]);
        Near(new Vec3(1, -0.1f, 0), m.Vertices[3]);

        l.UseWorldSpace = false;
        l.BakeMesh(m);
        Near(new Vec3(5, 5.1f, 0), m.Vertices[0]);
        // Local points ignore the object's position until useTransform asks for it, which adds (5,
        // 5) to (5, 5.1).
        l.BakeMesh(m, useTransform: true);
        Near(new Vec3(10, 10.1f, 0), m.Vertices[0]);
    }

    [Fact]
    public void RepeatedAndSinglePointsGiveAWellFormedRibbon()
    {
        using var e = Engine.CreateHeadless();
        // The painted line ends with its last point twice.
        var l = Line(e, new Vec3(0, 0, 0), new Vec3(0, 1, 0), new Vec3(0, 1, 0));
        var m = new Mesh();
        l.BakeMesh(m);
        Assert.Equal(6, m.VertexCount);
        Assert.All(m.Vertices, v => Assert.False(float.IsNaN(v.X) || float.IsNaN(v.Y)));
        Assert.Equal(new Vec3(-0.1f, 1, 0), m.Vertices[4]); // keeps the upward direction
        Assert.Equal(m.Vertices[2], m.Vertices[4]);

        // No segment has a direction here, so there is no earlier one to keep; dividing by the
        // zero length would give NaN.
        var still = Line(e, new Vec3(2, 2, 0), new Vec3(2, 2, 0));
        still.BakeMesh(m);
        Assert.Equal(4, m.VertexCount);
        Assert.All(m.Vertices, v => Assert.False(float.IsNaN(v.X)));

        // One point makes no segment. The mesh still held four vertices from the bake before, so
        // this also shows that baking replaces old contents.
        var one = Line(e, new Vec3(2, 2, 0));
        one.BakeMesh(m);
        Assert.Equal(0, m.VertexCount);
        Assert.Empty(m.Triangles);
    }

    [Fact]
    public void PositionCountKeepsPointsAndBoundsCoverTheRibbon()
    {
        using var e = Engine.CreateHeadless();
        var l = Line(e, new Vec3(0, 0, 0), new Vec3(2, 0, 0));
        int v = l.Version;
        // Growing the count keeps the two points already set and fills the new one with zero;
        // index 3 is then the first out of range.
        l.PositionCount = 3;
        Assert.True(l.Version > v);
        Assert.Equal(new Vec3(2, 0, 0), l.GetPosition(1));
        Assert.Equal(Vec3.Zero, l.GetPosition(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => l.SetPosition(3, Vec3.One));
        l.SetPosition(2, new Vec3(2, 3, 0));
        // Both probes lie outside the box around the bare points, x 0 to 2 and y 0 to 3, so they
        // are inside only if the width is counted in.
        var b = l.Bounds;
        Assert.True(b.Contains(new Vec3(2, 3.05f, 0)) && b.Contains(new Vec3(-0.05f, 0, 0)));
    }

    [Fact]
    public void NormalsPointOutOfAClosedBox()
    {
        using var e = Engine.CreateHeadless();
        // A unit cube: each face two clockwise triangles as seen from outside.
        Vec3[] v = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(0, 0, 1), new(1, 0, 1), new(1, 1, 1), new(0, 1, 1)];
        int[] t = [0, 3, 2, 0, 2, 1,  4, 5, 6, 4, 6, 7,  0, 1, 5, 0, 5, 4,  3, 7, 6, 3, 6, 2,  0, 4, 7, 0, 7, 3,  1, 2, 6, 1, 6, 5];
        // Vertices must come before Triangles: initialisers run in written order, and the
        // Triangles setter refuses an index that has no vertex.
        var m = new Mesh { Vertices = v, Triangles = t };
        m.RecalculateNormals();
        var centre = new Vec3(0.5f);
        // A corner is shared by three faces, so its normal blends theirs. Even a single outward
        // face normal gives 1/√3 ≈ 0.577 against the diagonal, over the limit, while an inward one
        // is negative.
        for (int i = 0; i < v.Length; i++) Assert.True(Vec3.Dot(m.Normals[i], Vec3.Normalize(v[i] - centre)) > 0.5f, $"vertex {i} normal points inwards");
        Assert.Equal(new Bounds(centre, Vec3.One), m.Bounds);
    }

    [Fact]
    public void MeshChangesMoveTheVersionAndBadTrianglesAreRefused()
    {
        using var e = Engine.CreateHeadless();
        var m = new Mesh { Vertices = [Vec3.Zero, Vec3.UnitX, Vec3.UnitY] };
        int v = m.Version;
        m.Triangles = [0, 2, 1];
        m.Colors = [Color.White, Color.White, Color.White];
        Assert.True(m.Version >= v + 2);
        Assert.True(m.IsDrawable);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.Triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => m.Triangles = [0, 1]);
        // A colour array of the wrong length is accepted but makes the mesh undrawable, whereas a
        // bad index or an incomplete triangle throws on assignment.
        m.Colors = [Color.White];
        Assert.False(m.IsDrawable);
        int before = m.Version;
        m.Clear();
        Assert.Equal(0, m.VertexCount);
        Assert.True(m.Version > before);

        Mesh? released = null;
        m.Released += x => released = x;
        EngineObject.Destroy(m);
        Assert.Same(m, released);
    }

    [Fact]
    public void MeshFilterMakesAFreshMeshWhenCleared()
    {
        using var e = Engine.CreateHeadless();
        var o = new SceneObject("strip");
        var f = o.AddComponent<MeshFilter>();
        var r = o.AddComponent<MeshRenderer>();
        // DrawnMesh only looks and finds nothing; it is reading f.Mesh that creates a mesh when
        // there is none.
        Assert.Null(r.DrawnMesh);
        var first = f.Mesh!;
        Assert.Same(first, r.DrawnMesh);
        f.Mesh = null;
        var second = f.Mesh!;
        Assert.NotSame(first, second);
        Assert.Same(second, f.SharedMesh);
    }

    [Fact]
    public void ReadingARenderersMaterialCopiesASharedOneOnce()
    {
        using var e = Engine.CreateHeadless();
        var shared = new Material { Color = new Color(1, 0, 0, 1) };
        shared.SetInt("_Number", 7);
        shared.MainTexture = new Texture2D(2, 2);
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared; b.SharedMaterial = shared;

        // The first read makes a copy and keeps it, so the next returns the same object. The copy
        // refers to the same texture.
        var own = a.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Equal(7, own.GetInt("_Number"));
        Assert.Same(shared.MainTexture, own.MainTexture);
        Tween.Fade(own, 0.25f, 0).SetEase(Ease.Linear);
        e.Player.Step(0.1f);
        Assert.Equal(0.25f, own.Alpha, 3);
        Assert.Equal(1f, shared.Alpha);
        Assert.Same(shared, b.SharedMaterial);
        Assert.True(own.IsTransparent);
        Assert.False(shared.IsTransparent);

        // The renderer's own copy is destroyed with it; the shared material, still used by b,
        // survives.
        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.True(own.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    [Fact]
    public void RenderersComeAndGoFromTheWorldWithTheirObjects()
    {
        using var e = Engine.CreateHeadless();
        var world = RenderWorld.Of(e);
        var a = new SceneObject("a").AddComponent<SpriteRenderer>();
        var b = new SceneObject("b").AddComponent<LineRenderer>();
        Assert.Equal([a, b], world.Renderers.Cast<Renderer>());
        // SetActive changes the list at once, while the destroyed object is checked only after a
        // step.
        a.SceneObject.SetActive(false);
        Assert.Equal([b], world.Renderers.Cast<Renderer>());
        a.SceneObject.SetActive(true);
        EngineObject.Destroy(b.SceneObject);
        e.Player.Step(0.01f);
        Assert.Equal([a], world.Renderers.Cast<Renderer>());
    }

    [Fact]
    public void SpriteQuadFollowsPivotAndPixelsPerUnit()
    {
        using var e = Engine.CreateHeadless();
        var r = new SceneObject("s").AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(new Texture2D(200, 100), pivot: new Vec2(0, 0.5f), pixelsPerUnit: 100);
        // 200 × 100 pixels at 100 per unit is 2 × 1 units. Pivot (0, 0.5) puts the origin at the
        // middle of the left edge, hence x 0 to 2 and y −0.5 to 0.5.
        Assert.Equal((0f, -0.5f, 2f, 0.5f), r.LocalRect);
        r.Transform.Position = new Vec3(1, 1, 0);
        Assert.Equal(Bounds.FromMinMax(new Vec3(1, 0.5f, 0), new Vec3(3, 1.5f, 0)), r.Bounds);
        r.Alpha = 0.5f;
        Assert.Equal(new Color(1, 1, 1, 0.5f), r.Color);
    }
}
