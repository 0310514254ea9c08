namespace Glintwork.Effects;

/// <summary>Texture helpers of the shadow.</summary>
public static class TextureExtentions
{
    /// <summary>
    /// A new readable alpha-only copy of <paramref name="texture"/> (same size, no mipmaps), drawn through a
    /// temporary render target so that any texture, also one the GPU holds, can be read.
    /// </summary>
    public static Texture2D ToTexture2D(this Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var result = new Texture2D(texture.Width, texture.Height, TextureFormat.Alpha8) { Name = texture.Name + " (alpha)" };
        var previous = RenderTexture.Active;
        var rt = RenderTexture.GetTemporary(texture.Width, texture.Height, 32);
        try
        {
            Graphics.Blit(texture, rt);
            RenderTexture.Active = rt;
            result.ReadPixels(0, 0, rt.Width, rt.Height, 0, 0);
            result.Apply();
        }
        finally
        {
            RenderTexture.Active = previous;
            RenderTexture.ReleaseTemporary(rt);
        }
        return result;
    }
}
