using Glintwork.Strips;

namespace Glintwork.Tests.Strips;

/// <summary>A painted strip's contact shadow: a soft band on the paper under its drawn ribbon, away from the light.</summary>
public class RibbonShadowTests
{
    [Fact]
    public void APaintedStripCastsASoftShadowAlongItsDrawnRibbonAwayFromTheLight()
    {
        using var engine = Engine.CreateHeadless();
        new SceneObject("LineGrayPivot").AddComponent<LineGrayPivot>();
        new SceneObject("PaperQuillingPivot").AddComponent<PaperQuillingPivot>();
        var stage = new SceneObject("Stage").AddComponent<StripStage>();
        var map = new ColorGroupsMap();
        var red = new Color32(200, 40, 40, 255);
        var path = new List<Vec3>();
        for (int i = 0; i <= 8; i++) path.Add(new Vec3(MathF.Cos(i * MathF.Tau / 8), MathF.Sin(i * MathF.Tau / 8), 0));
        map.GetOrAdd(red).Add(new YaBezier(red, path));
        stage.Load(map);
        var strip = stage.Strips[0];
        // The grey outline casts none.
        Assert.Null(strip.GetComponentInChildren<RibbonShadow>()!.GetComponent<MeshFilter>()!.SharedMesh);

        strip.PaintQuillingFinish();
        var line = strip.CurLine!;
        var shadow = line.GetComponentInChildren<RibbonShadow>()!;
        var mesh = shadow.GetComponent<MeshFilter>()!.SharedMesh!;
        var drawn = line.DrawnPositions.ToArray();
        Assert.Equal(4 * drawn.Length, mesh.VertexCount);
        Assert.Equal(18 * (drawn.Length - 1), mesh.Triangles.Length);
        var v = mesh.Vertices; var c = mesh.Colors;
        for (int i = 0; i < drawn.Length; i++)
        {
            // The middle of the band is the drawn point moved away from the light, just in front of the paper ...
            var middle = (v[4 * i + 1] + v[4 * i + 2]) * 0.5f;
            Assert.True(Vec3.Distance(middle, drawn[i] + new Vec3(shadow.offset.X, shadow.offset.Y, -shadow.lift)) < 1e-5f, $"point {i}");
            Assert.InRange(-middle.Z, 0.0005f, 0.01f);
            // ... dark under the strip and fading to nothing at both sides, wider than the strip.
            Assert.Equal(0f, c[4 * i].A); Assert.Equal(0f, c[4 * i + 3].A);
            Assert.True(c[4 * i + 1].A > 0.1f && c[4 * i + 2].A > 0.1f);
            Assert.True(Vec3.Distance(v[4 * i], v[4 * i + 3]) > StripBlueprints.LineWidth * 1.5f);
        }
        // Light from the upper left: the shadow falls to the lower right.
        Assert.True(shadow.offset.X > 0 && shadow.offset.Y < 0);
        // Blended over the paper, not drawn as a solid.
        Assert.True(shadow.GetComponent<MeshRenderer>()!.SharedMaterial!.IsTransparent);
    }
}
