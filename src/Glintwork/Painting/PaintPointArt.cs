using Glintwork.Strips;
using Glintwork.UI.Theme;
namespace Glintwork.Painting;

/// <summary>
/// The start markers' blueprint. A marker is only its state; <see cref="StartMarkers"/> draws all of them
/// as numbered discs from one atlas, so a picture's markers cost one batch however many strips it has.
/// </summary>
public static class PaintPointArt
{
    public const float Radius = StartPaintPoint.Radius;

    /// <summary>A marker for a strip starting at <paramref name="worldPosition"/> (its number is set by the painting screen).</summary>
    public static StartPaintPoint CreateMarker(Vec3 worldPosition, Transform parent, int number)
    {
        var marker = StripBlueprints.CreateMarker(worldPosition, parent);
        marker.toggleNum = number;
        return marker;
    }

    /// <summary>Ink or white, whichever reads better on a swatch of <paramref name="c"/>.</summary>
    public static Color InkOn(Color32 c)
    {
        float lum = (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;
        return lum > 0.6f ? UiTheme.Ink : Color.White;
    }
}
