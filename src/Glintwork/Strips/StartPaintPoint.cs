namespace Glintwork.Strips;

/// <summary>How a start marker is shown.</summary>
public enum MarkerLook { Hidden, Colour, Grey }

/// <summary>
/// A strip's start marker at the strip's first point: its colour's number on a disc, in the strip's colour
/// while that colour is selected (the colour look) or dimmed to a pale hint of it (the grey look). The
/// engine's <see cref="StartMarkers"/> lays all markers out and draws them in one batch.
/// </summary>
public sealed class StartPaintPoint : Behaviour
{
    public Color32 color;
    public int toggleNum;
    public bool isGray = true;
    /// <summary>Kept for blueprints that set a colour texture; the batched markers draw from their own atlas.</summary>
    public Texture2D? colorTex;

    /// <summary>Layer the markers are drawn and hit on.</summary>
    public const int MarkerLayer = 9;
    /// <summary>The marker's own radius in world units (it is drawn larger when that is small on screen).</summary>
    public const float Radius = 0.05f;

    MarkerLook look = MarkerLook.Hidden;
    float opacity = 1f;
    Color32 tint;
    internal int BoardSlot = -1;
    StartMarkers? board;

    public MarkerLook Look => look;
    /// <summary>0..1; the fade-in after a picture opens.</summary>
    public float Opacity => opacity;
    /// <summary>The colour the colour look is drawn in (the strip's colour unless <see cref="SetColor"/> said otherwise).</summary>
    public Color32 Tint => tint;

    protected override void Awake()
    {
        SceneObject.Layer = MarkerLayer;
        board = StartMarkers.Of(Engine);
        board.Add(this);
    }

    protected override void OnDestroy() => board?.Remove(this);

    void SetLook(MarkerLook l)
    {
        if (look == l) return;
        look = l;
        board?.MarkDirty();
    }

    public void SetColorAndNum(Color32 c, int num)
    {
        isGray = false;
        color = c;
        toggleNum = num;
        SetLayer(MarkerLayer);
        SetColor(c);
        SetLook(MarkerLook.Colour);
        board?.MarkDirty();
    }

    public void SetColor(Color32 c)
    {
        tint = c;
        board?.MarkDirty();
    }

    /// <summary>The colour mixed 70 % toward white.</summary>
    public static Color32 Pastel(Color32 c)
        => new((byte)(c.R + (255 - c.R) * 7 / 10), (byte)(c.G + (255 - c.G) * 7 / 10), (byte)(c.B + (255 - c.B) * 7 / 10), 255);

    public void ShowColor()
    {
        isGray = false;
        SetLayer(MarkerLayer);
        SetColor(color);
        SetLook(MarkerLook.Colour);
    }

    public void ShowGray()
    {
        isGray = true;
        SetLook(MarkerLook.Grey);
    }

    public void HidePaintPoint() => SetLook(MarkerLook.Hidden);

    public void ShowPaintPoint() => SetLook(isGray ? MarkerLook.Grey : MarkerLook.Colour);

    public void FadeOff()
    {
        Tween.KillAll(this);
        SetOpacity(0f);
    }

    public void FadeOn() => Tween.Float(opacity, 1f, 1.5f, SetOpacity).SetTarget(this);

    void SetOpacity(float v)
    {
        opacity = v;
        board?.MarkDirty();
    }

    public void SetLayer(int n)
    {
        SceneObject.Layer = n;
        board?.MarkDirty();
    }
}
