/*
 * Builds a repeatable drawing load: a grid of short wavy strokes in front of one camera. Build
 * does it all at once: it clamps the counts, picks a number of columns, then works out one list of
 * points per strip and gives it to both a line and a ribbon, so that the two run along the same
 * curve. Nothing here moves the strips afterwards.
 */
using PColor = Glintwork.Platform.Color;

namespace Glintwork.Desktop.Demo;

/// <summary>
/// A load like a large picture (`--scene strip-bench --strips N`): N strips, each a half-transparent
/// grey line and a coloured solid ribbon over it, spread over the picture plane and seen whole.
/// </summary>
public static class StripBench
{
    public static void Build(Engine engine, int strips, int points = 40)
    {
        strips = Math.Clamp(strips, 1, 20000);
        // At least two points, because f below divides by points - 1.
        points = Math.Clamp(points, 2, 1000);
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vec3(0, 0, -24);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 30;
        cam.BackgroundColor = new PColor(0.96f, 0.95f, 0.92f, 1f);

        // The fixed seed gives the same angles and colours on each run with the same strip count.
        var rnd = new Random(7);
        var grey = new SceneObject("LineGrayPivot");
        var paper = new SceneObject("PaperQuillingPivot");
        var shared = new Material(Material.SpriteShader);
        var lit = new Material(Material.StandardShader);
        // 0.5625 is 9/16, for a portrait grid: 1500 strips give the root of 843.75, about 29.05,
        // so 30 columns and 50 rows.
        int cols = (int)MathF.Ceiling(MathF.Sqrt(strips * 0.5625f));
        for (int i = 0; i < strips; i++)
        {
            // A wavy stroke (40 points by default), like a tessellated curve of a picture.
            var start = new Vec3(((i % cols) + 0.5f) / cols * 11f - 5.5f, (i / cols + 0.5f) / (strips / (float)cols) * 19f - 9.5f, 0);
            float angle = (float)(rnd.NextDouble() * MathF.Tau);
            var pts = new List<Vec3>(points);
            for (int k = 0; k < points; k++)
            {
                float f = k / (points - 1f);
                var along = new Vec3(MathF.Cos(angle), MathF.Sin(angle), 0) * (f * 0.6f);
                // One full sine wave across the stroke's direction: up to 0.08 to either side, and
                // back to about 0 at both ends.
                var side = new Vec3(-MathF.Sin(angle), MathF.Cos(angle), 0) * (MathF.Sin(f * MathF.Tau) * 0.08f);
                pts.Add(start + along + side);
            }
            var lineObj = new SceneObject("gray" + i, grey.Transform);
            var line = lineObj.AddComponent<LineRenderer>();
            line.SharedMaterial = shared;
            line.SetPoints(pts);
            line.Width = 0.05f;
            line.StartColor = line.EndColor = new PColor(0.9f, 0.9f, 0.9f, 0.5f);

            var c = new PColor((float)rnd.NextDouble(), (float)rnd.NextDouble(), (float)rnd.NextDouble(), 1);
            var ribbon = new SceneObject("paper" + i, paper.Transform);
            ribbon.AddComponent<MeshFilter>().Mesh = DemoMeshes.Ribbon(pts, 0.05f, 0.3f, c, c);
            var mr = ribbon.AddComponent<MeshRenderer>();
            mr.SharedMaterial = lit;
            mr.SortingOrder = 1;
        }
    }
}
