using Glintwork.Strips;

namespace Glintwork.Authoring;

/// <summary>
/// A grey drawing of a picture's strips for its tile, made without the GPU: each strip is stamped as a pale
/// ribbon with a darker rim on a transparent square, like the built-in pictures' grey thumbnails.
/// </summary>
public static class StripSketch
{
    public static byte[] DrawRgba(ColorGroupsMap map, int size)
    {
        var rgba = new byte[size * size * 4];
        float scale = size / 5f;   // the canvas spans 5 world units
        float width = MathF.Max(1.2f, StripBlueprints.LineWidth * scale * 0.9f);
        // Rims first, then the faces over them, so that crossings read as paper over paper.
        foreach (var (radius, shade) in new[] { (width / 2 + 0.9f, (byte)150), (width / 2, (byte)222) })
            foreach (var strip in map.AllStrips())
            {
                var pts = strip.path;
                for (int i = 0; i + 1 < pts.Count; i++)
                    Stamp(rgba, size, ToPixel(pts[i], scale, size), ToPixel(pts[i + 1], scale, size), radius, shade);
                if (pts.Count == 1) Stamp(rgba, size, ToPixel(pts[0], scale, size), ToPixel(pts[0], scale, size), radius, shade);
            }
        return rgba;
    }

    public static byte[] DrawPng(ColorGroupsMap map, int size) => Png.Encode(DrawRgba(map, size), size, size);

    private static Vec2 ToPixel(Vec3 world, float scale, int size) => new((world.X + 2.5f) * scale, size - (world.Y + 2.5f) * scale);

    private static void Stamp(byte[] rgba, int size, Vec2 a, Vec2 b, float radius, byte shade)
    {
        float len = Vec2.Distance(a, b);
        int steps = Math.Max(1, (int)MathF.Ceiling(len / 0.75f));
        int r = (int)MathF.Ceiling(radius);
        float r2 = radius * radius;
        for (int s = 0; s <= steps; s++)
        {
            var c = Vec2.Lerp(a, b, (float)s / steps);
            int cx = (int)c.X, cy = (int)c.Y;
            for (int y = Math.Max(0, cy - r); y <= Math.Min(size - 1, cy + r); y++)
                for (int x = Math.Max(0, cx - r); x <= Math.Min(size - 1, cx + r); x++)
                {
                    float dx = x + 0.5f - c.X, dy = y + 0.5f - c.Y;
                    if (dx * dx + dy * dy > r2) continue;
                    int p = (y * size + x) * 4;
                    rgba[p] = shade; rgba[p + 1] = shade; rgba[p + 2] = (byte)Math.Min(255, shade + 6); rgba[p + 3] = 255;
                }
        }
    }
}
