namespace Glintwork.Strips;

/// <summary>
/// The look of strips: the line blueprint (a line renderer with a ribbon child that is extruded into a
/// lit solid) and the start-marker blueprint.
/// </summary>
public static class StripBlueprints
{
    /// <summary>Paper thickness: the width of a strip, world units (4 units of the 500-unit canvas).</summary>
    public const float LineWidth = 0.04f;

    /// <summary>The materials every strip of one engine shares (so that they batch together).</summary>
    sealed class SharedMaterials(Engine engine)
    {
        Material? line, ribbon, shadow;
        public Material Line => line ??= new Material(engine, Material.SpriteShader) { Name = "StripLine" };
        public Material Ribbon => ribbon ??= new Material(engine, Material.StandardShader) { Name = "StripRibbon" };
        public Material Shadow => shadow ??= new Material(engine, ShadowShader) { Name = "StripShadow" };

        public static SharedMaterials Of(Engine engine) => engine.Services.GetOrAdd(() => new SharedMaterials(engine));
    }

    /// <summary>Unlit and blended over the paper: the strips' contact shadows.</summary>
    public const string ShadowShader = "Unlit/Transparent";

    /// <summary>A fresh line object: flat line renderer, a child "Ribbon" holding the solid and a child "Shadow" holding its contact shadow.</summary>
    public static LineRenderer CreateLine(string name = "Line")
    {
        var o = new SceneObject(name);
        var materials = SharedMaterials.Of(o.Engine);
        var line = o.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Width = LineWidth;
        line.Smooth = StripSettings.For(o.Engine).SmoothStrips;
        line.SharedMaterial = materials.Line;
        var ribbon = new SceneObject("Ribbon", o.Transform);
        ribbon.AddComponent<MeshFilter>();
        var r = ribbon.AddComponent<MeshRenderer>();
        r.SharedMaterial = materials.Ribbon;
        ribbon.AddComponent<MeshExtrusionMono>();
        var shadow = new SceneObject("Shadow", o.Transform);
        shadow.AddComponent<MeshFilter>();
        shadow.AddComponent<MeshRenderer>().SharedMaterial = materials.Shadow;
        shadow.AddComponent<RibbonShadow>();
        return line;
    }

    /// <summary>A start marker at the strip's first point (drawn with all the others by <see cref="StartMarkers"/>).</summary>
    public static StartPaintPoint CreateMarker(Vec3 worldPosition, Transform parent)
    {
        var o = new SceneObject(parent.Engine, "StartPaintPoint");
        o.Transform.Position = worldPosition;
        o.Transform.SetParent(parent, true);
        return o.AddComponent<StartPaintPoint>();
    }

    /// <summary>A flat disc facing the camera, slightly in front of the picture plane.</summary>
    public static Mesh Disc(float radius, Color color, int segments = 20) => Disc(null, radius, color, segments);

    /// <summary>The disc, made in <paramref name="engine"/> (the ambient engine when null).</summary>
    public static Mesh Disc(Engine? engine, float radius, Color color, int segments = 20)
    {
        var v = new Vec3[segments + 1];
        var c = new Color[segments + 1];
        var t = new int[segments * 3];
        v[0] = new Vec3(0, 0, -0.31f);
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            v[i + 1] = new Vec3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, -0.31f);
            // Clockwise as seen from the camera (looking along +z), like the line ribbons.
            t[i * 3] = 0; t[i * 3 + 1] = 1 + (i + 1) % segments; t[i * 3 + 2] = 1 + i;
        }
        Array.Fill(c, color);
        var m = new Mesh(engine, "Disc") { Vertices = v, Colors = c, Triangles = t };
        m.RecalculateNormals();
        return m;
    }
}
