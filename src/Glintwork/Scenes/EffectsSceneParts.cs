using Glintwork.Effects;
using Glintwork.Strips;
using Glintwork.Painting;
namespace Glintwork.Scenes;

/// <summary>The main scene's effects objects: the picture's shadow and the tutorial guides.</summary>
public static class EffectsSceneParts
{
    /// <summary>Shadow tint: a cool grey-lilac, so that the shadow reads as soft paper shade, not black.</summary>
    public static readonly Color ShadowColor = new(0.42f, 0.39f, 0.50f, 1f);
    /// <summary>The shadow falls a little to the lower right of the picture and just behind its plane.</summary>
    public static readonly Vec3 ShadowOffset = new(0.045f, -0.065f, 0.02f);
    /// <summary>Sigma of the shadow's blur, in pixels of the 512-pixel grey texture.</summary>
    public const int ShadowSigma = 3;
    /// <summary>Pixel size of the grey textures (and so of the shadow sprite's rectangle).</summary>
    public const int ShadowTextureSize = 512;

    public static void Build(MainSceneContext ctx)
    {
        CreateShadow();
        CreateTutorial();
    }

    /// <summary>
    /// The shadow's object: a sprite renderer whose first sprite (clear, the grey textures' size) sizes the
    /// shadow. The grey textures are captures of the whole framed view, so the sprite is scaled to that view.
    /// </summary>
    public static ParallelGaussianBlur CreateShadow()
    {
        var o = new SceneObject("ParallelGaussianBlur");
        var sr = o.AddComponent<SpriteRenderer>();
        var blank = new Texture2D(ShadowTextureSize, ShadowTextureSize, TextureFormat.Alpha8) { Name = "ShadowBlank" };
        blank.Apply();
        sr.Sprite = new Sprite(blank) { Name = "ShadowBlank" };
        sr.Color = ShadowColor.WithAlpha(0f);
        sr.SortingOrder = -10;
        sr.Enabled = false;
        float framed = 2f * PictureScene.FramingDistance * MathF.Tan(PictureScene.FieldOfView * 0.5f * MathF.PI / 180f);
        float scale = framed / sr.Sprite.WorldSize.Y;
        o.Transform.LocalScale = new Vec3(scale, scale, 1);
        o.Transform.LocalPosition = ShadowOffset;
        var blur = o.AddComponent<ParallelGaussianBlur>();
        blur.Radial = ShadowSigma;
        return blur;
    }

    static void CreateTutorial()
    {
        var hand = TutorialGuides.CreateHand();
        // The painting screen moves the hand to a paintable marker and shows or hides it.
        if (Gaming.Instance is { } gaming && gaming.toturialHand == null) gaming.toturialHand = hand;
        TutorialGuides.CreateTeachCircle(UiLayers.Tutorial);
    }
}
