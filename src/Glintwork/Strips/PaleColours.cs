namespace Glintwork.Strips;

/// <summary>
/// Colours too close to the cream paper they are shown on (a #fbf7ef swatch, a pale yellow strip): they get a
/// darker shade of themselves as an edge, so that every colour of a picture stays visible.
/// </summary>
public static class PaleColours
{
    /// <summary>Below this contrast ratio with its background a colour counts as pale.</summary>
    public const float MinContrast = 1.5f;
    /// <summary>How much of a pale colour's brightness its edge keeps.</summary>
    public const float EdgeShade = 0.68f;

    /// <summary>Relative luminance of a colour (sRGB channels), 0 for black to 1 for white.</summary>
    public static float Luminance(Color c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(Math.Clamp(c.R, 0, 1)) + 0.7152f * Lin(Math.Clamp(c.G, 0, 1)) + 0.0722f * Lin(Math.Clamp(c.B, 0, 1));
    }

    /// <summary>Contrast ratio of two colours, 1 (the same) to 21 (black on white).</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>Whether <paramref name="c"/> nearly vanishes on <paramref name="background"/>.</summary>
    public static bool IsPale(Color c, Color background) => Contrast(c, background) < MinContrast;

    /// <summary>The edge of a pale colour: the same hue, darker; alpha kept.</summary>
    public static Color Edge(Color c) => new(c.R * EdgeShade, c.G * EdgeShade, c.B * EdgeShade, c.A);

    /// <summary>How much wider than the strip its rim is: a thin darker line shows on either side of the top.</summary>
    public const float RimWidening = 1.6f;
    /// <summary>Where the rim sits between the strip's top and its foot: just under the top, so the top covers its middle.</summary>
    const float RimDepth = 0.04f;

    /// <summary>
    /// Gives the solid of a pale strip (as the extrusion makes it, in <paramref name="sections"/> sections) a
    /// darker edge, in <see cref="Edge"/>: its foot, where it stands on the paper, so that its walls shade
    /// from the colour at the top to the edge; and a rim under its top, a flat copy of the top a little wider
    /// and a little deeper, so that seen from the front, where a strip shows little more than its top, the
    /// pale top is outlined by a darker line. Solids of other colours are left as they are.
    /// </summary>
    public static void EdgeSolid(Mesh mesh, Color color, int sections)
    {
        if (sections < 2 || !IsPale(color, PictureScene.PaperColor)) return;
        // Walls: 2 vertices for each of the ribbon's 2p outline edges in every section; then two caps of 2p.
        int count = mesh.VertexCount, points = count / (4 * (sections + 1));
        if (points < 2 || count != 4 * points * (sections + 1) || mesh.Colors.Length != count) return;
        int e = 2 * points, n = 2 * points, top = 2 * e * sections, foot = top + n;
        var edge = Edge(color);

        var colors = mesh.Colors;
        colors.AsSpan(2 * (sections - 1) * e, 2 * e).Fill(edge);
        colors.AsSpan(foot, n).Fill(edge);

        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var triangles = mesh.Triangles;
        int v0 = count, t0 = triangles.Length, capTriangles = 6 * (points - 1);
        if (normals.Length != count || t0 < 2 * capTriangles) { mesh.Colors = colors; return; }
        Array.Resize(ref vertices, v0 + n);
        Array.Resize(ref colors, v0 + n);
        Array.Resize(ref normals, v0 + n);
        for (int k = 0; k < points; k++)
        {
            var a = Vec3.Lerp(vertices[top + 2 * k], vertices[foot + 2 * k], RimDepth);
            var b = Vec3.Lerp(vertices[top + 2 * k + 1], vertices[foot + 2 * k + 1], RimDepth);
            var mid = (a + b) * 0.5f;
            vertices[v0 + 2 * k] = mid + (a - mid) * RimWidening;
            vertices[v0 + 2 * k + 1] = mid + (b - mid) * RimWidening;
        }
        for (int k = 0; k < n; k++) { colors[v0 + k] = edge; normals[v0 + k] = normals[top + k]; }
        // The top's own triangles (the first of the two caps' lists at the end), moved onto the rim: the same
        // winding faces the camera the same way.
        int capStart = t0 - 2 * capTriangles;
        Array.Resize(ref triangles, t0 + capTriangles);
        for (int k = 0; k < capTriangles; k++) triangles[t0 + k] = triangles[capStart + k] - top + v0;
        mesh.Vertices = vertices;
        mesh.Colors = colors;
        mesh.Normals = normals;
        mesh.Triangles = triangles;
    }
}
