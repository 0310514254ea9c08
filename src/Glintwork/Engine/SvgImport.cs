namespace Glintwork;

/// <summary>
/// Turns a picture's SVG text into the colour groups map: for every stroke colour, the strips drawn in it, in
/// document order. The walk, the de-duplication, the sampling and the world mapping below fix every strip's
/// points and order, which saved progress depends on. No state of its own; the painting screen calls it.
/// </summary>
public sealed class SvgImport : YaSingleMono<SvgImport>
{
    public const int TargetResolution = 10000;
    public const float Multiplier = 1f;
    /// <summary>Every tenth de-duplicated point is kept (plus the first and the last).</summary>
    public const int SampleEvery = 10;

    public ColorGroupsMap GetPaperQuilling(string svgText) => GetBeziersFromSceneInfo(SvgSceneReader.Read(svgText));

    public ColorGroupsMap GetBeziersFromSceneInfo(SvgSceneInfo sceneInfo) => BuildColorGroups(sceneInfo, null);

    /// <summary>The tolerances: they scale with the scene's size so that a 500-unit picture gets 0.0375 and 0.1.</summary>
    public static TessellationOptions ComputeTessellationOptions(SvgSceneInfo sceneInfo, int targetResolution, float multiplier)
    {
        float r = MathF.Max(sceneInfo.BoundsWidth, sceneInfo.BoundsHeight) / 100f / (targetResolution * multiplier);
        return new TessellationOptions(
            StepDistance: float.MaxValue,   // points only where curvature demands them
            MaxCordDeviation: MathF.Max(0.01f, 75f * r),
            MaxTanAngleDeviation: MathF.Max(0.1f, 100f * r),
            SamplingStepSize: 0.01f);
    }

    /// <summary>The walk. Problems met on the way (for reports) go to <paramref name="problems"/> when given.</summary>
    public static ColorGroupsMap BuildColorGroups(SvgSceneInfo sceneInfo, List<string>? problems)
    {
        var map = new ColorGroupsMap();
        var options = ComputeTessellationOptions(sceneInfo, TargetResolution, Multiplier);
        var vertices = new List<Vec2>();
        var dedup = new PointDeduplicator();

        foreach (var node in sceneInfo.NodeIDs)
        {
            foreach (var child in node.Children)
            {
                foreach (var shape in child.Shapes)
                {
                    if (shape.Stroke is not { } stroke) continue;
                    var strip = new YaBezier(stroke.Color.ToColor32());
                    foreach (var contour in shape.Contours)
                    {
                        vertices.Clear();
                        StrokeTessellator.TessellateContour(contour, options, vertices);
                        dedup.Clear();
                        dedup.AddRange(vertices);
                        vertices.Clear();
                        dedup.CopyTo(vertices);
                        AppendSampled(vertices, strip.path);
                    }
                    if (strip.path.Count == 0)
                    {
                        // A strip with no point cannot be placed or painted: leave it (and its colour) out.
                        problems?.Add($"empty strip: stroked {Describe(child, shape)} under {Describe(node)} has no drawable contour; skipped");
                        continue;
                    }
                    map.GetOrAdd(strip.color).Add(strip);
                }
            }
        }
        return map;
    }

    /// <summary>Keeps positions 0, every multiple of ten and the last, mapped to world units.</summary>
    internal static void AppendSampled(List<Vec2> points, List<Vec3> path)
    {
        int n = points.Count;
        for (int k = 0; k < n; k++)
        {
            if (k != 0 && k % SampleEvery != 0 && k != n - 1) continue;
            path.Add(ToWorld(points[k]));
        }
    }

    /// <summary>The 500-unit canvas centred on the origin, y up, 0.01 world units per SVG unit.</summary>
    public static Vec3 ToWorld(Vec2 svg)
    {
        float x = (svg.X - 250f) * 0.01f;
        float y = ((500f - svg.Y) - 250f) * 0.01f;
        return new Vec3(x, y, 0f);
    }

    private static string Describe(SvgSceneNode node, SvgShape shape)
        => node.Id != null ? $"<{shape.Kind} id=\"{node.Id}\">" : $"<{shape.Kind}>";

    private static string Describe(SvgSceneNode node) => node.Id != null ? $"id \"{node.Id}\"" : node.Name;
}
