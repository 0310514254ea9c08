using Glintwork.Desktop.Rendering;

namespace Glintwork.Tests.Desktop.Rendering;

/// <summary>
/// Batches of members with coarse cuts merge a coarse copy when first asked (and again after a rebuild), and a camera
/// draws it only where its tolerance stays under a quarter of a pixel.
/// </summary>
public class CoarseBatchTests
{
    static Mat4 ToClip(float cameraZ, float fovDegrees = 30f, float x = 0f)
    {
        var view = Mat4.CreateTranslation(-x, 0, -cameraZ);
        // Left-handed, looking along +z, as the engine's cameras are.
        var projection = Mat4.CreatePerspectiveFieldOfViewLeftHanded(fovDegrees * MathF.PI / 180, 1f, 0.3f, 1000f);
        return view * projection;
    }

    [Theory]
    // The whole picture in a 512-pixel capture from 10.2 units away: a pixel is about 0.01 units.
    [InlineData(0.002f, 512, -10.2f, 0f, true)]
    [InlineData(0.004f, 512, -10.2f, 0f, false)]
    // Twice the pixels, or twice as close: the same tolerance is twice as many pixels.
    [InlineData(0.002f, 1024, -10.2f, 0f, false)]
    [InlineData(0.002f, 512, -5.1f, 0f, false)]
    [InlineData(0.001f, 512, -5.1f, 0f, true)]
    // Off to the side, the same tolerance shows a little larger.
    [InlineData(0.0024f, 512, -10.2f, 0f, true)]
    [InlineData(0.0024f, 512, -10.2f, 2.5f, false)]
    // Reaching the camera, or nothing to stray: the batch itself.
    [InlineData(0.002f, 512, 0.5f, 0f, false)]
    [InlineData(0f, 512, -10.2f, 0f, false)]
    public void ACameraTakesTheCoarseCopyOnlyWhereItStaysUnderAQuarterPixel(float tolerance, int pixels, float cameraZ, float sideways, bool coarse)
    {
        var min = new Vec3(-0.5f, -0.5f, -0.3f); var max = new Vec3(0.5f, 0.5f, 0f);
        Assert.Equal(coarse, RaylibRenderer.CoarseLooksTheSame(tolerance, min, max, ToClip(cameraZ, x: sideways), pixels, pixels));
    }

    [Fact]
    public void TheCoarseCopyIsMergedWhenFirstAskedForAndAgainAfterARebuild()
    {
        using var e = Engine.CreateHeadless();
        var fine = new List<int>(); var coarse = new List<int>();
        var batcher = new StaticBatcher((b, p, c, n, t) => fine.Add(t.Length / 3), (b, p, c, n, t) => coarse.Add(t.Length / 3), cellSize: 4);
        MeshRenderer Strip(string name, float x, bool withCoarse)
        {
            var o = new SceneObject(e, name);
            var mesh = new Mesh(e, name) { Vertices = [new(x, 0, 0), new(x, 1, 0), new(x + 1, 1, 0), new(x + 1, 0, 0), new(x + 0.5f, 1.2f, 0)] };
            mesh.Triangles = [0, 1, 2, 0, 2, 3, 1, 4, 2];
            if (withCoarse)
            {
                var c = new Mesh(e, name + " coarse") { Vertices = [new(x, 0, 0), new(x, 1, 0), new(x + 1, 1, 0), new(x + 1, 0, 0)], Triangles = [0, 1, 2, 0, 2, 3] };
                mesh.SetCoarse(c, 0.003f);
            }
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material(e, Material.UnlitShader);
            return o.GetComponent<MeshRenderer>()!;
        }
        void Frames(int n) { for (int i = 0; i < n; i++) { e.Player.Step(1 / 60f); batcher.Update(RenderWorld.Of(e), e.DrawnVersion); } }

        var plain = Strip("plain", 0, false);
        Frames(StaticBatcher.SettleFrames + 1);
        var batch = Assert.Single(batcher.Batches);
        Assert.Equal(0f, batch.CoarseTolerance);
        Assert.Null(batcher.Coarse(batch));
        Assert.Empty(coarse);

        Strip("a", 1.5f, true);
        Frames(StaticBatcher.SettleFrames + 1);
        batch = Assert.Single(batcher.Batches);
        Assert.Equal(0.003f, batch.CoarseTolerance);
        Assert.Empty(coarse);   // not before a camera wants it
        Assert.NotNull(batcher.Coarse(batch));
        Assert.NotNull(batcher.Coarse(batch));
        // The member without a coarse cut goes in as it is, the other one coarse: once.
        Assert.Equal([3 + 2], coarse);
        Assert.Equal(6, fine[^1]);

        // A member leaves: the batch is rebuilt, and so is its coarse copy when next asked for.
        plain.Enabled = false;
        Frames(1);
        Assert.Equal(3, fine[^1]);
        Assert.NotNull(batcher.Coarse(batch));
        Assert.Equal([5, 2], coarse);
    }
}
