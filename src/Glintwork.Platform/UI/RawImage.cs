namespace Glintwork.Platform;

/// <summary>A UI element that shows a whole texture (or a uv part of it), tinted.</summary>
public class RawImage : Behaviour, IFadeable
{
    public Texture2D? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>x, y, width, height in 0..1 of the texture.</summary>
    public (float X, float Y, float W, float H) UvRect { get; set; } = (0, 0, 1, 1);
    public bool RaycastTarget { get; set; } = true;
    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }
}
