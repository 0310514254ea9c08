namespace Glintwork;

/// <summary>
/// A strip's start marker: a coloured disc (its own renderer) and a grey disc (its first child's renderer)
/// at the strip's first point, showing the colour's number.
/// </summary>
public sealed class StartPaintPoint : Behaviour
{
    public Color32 color;
    public int toggleNum;
    public bool isGray;
    public MeshRenderer? myRend;
    public MeshRenderer? childRend;
    public Texture2D? colorTex;

    /// <summary>Layer the markers are drawn and hit on.</summary>
    public const int MarkerLayer = 9;

    protected override void Awake()
    {
        myRend ??= GetComponent<MeshRenderer>();
        if (childRend == null && Transform.ChildCount > 0) childRend = Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>();
    }

    public void SetColorAndNum(Color32 c, int num)
    {
        isGray = false;
        if (myRend != null) myRend.Enabled = true;
        color = c;
        toggleNum = num;
        SetLayer(MarkerLayer);
        if (myRend != null) myRend.Material.MainTexture = colorTex;
        if (childRend != null) childRend.Enabled = false;
        SetColor(c);
        if (childRend != null) childRend.Material.SetInt("_Number", num);
        if (myRend != null) myRend.Material.SetInt("_Number", num);
    }

    public void SetColor(Color32 c)
    {
        Recolor(myRend, c);
        // The grey look keeps only a pastel hint of its colour, so that it reads as "not now".
        Recolor(childRend, Pastel(c));

        static void Recolor(MeshRenderer? r, Color32 c)
        {
            var mesh = r?.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh == null) return;
            var cols = new Color[mesh.VertexCount];
            Array.Fill(cols, c.ToColor());
            mesh.Colors = cols;
        }
    }

    /// <summary>The colour mixed 70 % toward white.</summary>
    public static Color32 Pastel(Color32 c)
        => new((byte)(c.R + (255 - c.R) * 7 / 10), (byte)(c.G + (255 - c.G) * 7 / 10), (byte)(c.B + (255 - c.B) * 7 / 10), 255);

    public void ShowColor()
    {
        isGray = false;
        SetLayer(MarkerLayer);
        if (myRend != null) { myRend.Enabled = true; myRend.Material.MainTexture = colorTex; }
        if (childRend != null) childRend.Enabled = false;
        SetColor(color);
    }

    public void ShowGray()
    {
        isGray = true;
        if (childRend != null) childRend.Enabled = true;
        if (myRend != null) myRend.Enabled = false;
    }

    public void HidePaintPoint()
    {
        if (myRend != null) myRend.Enabled = false;
        if (childRend != null) childRend.Enabled = false;
    }

    public void ShowPaintPoint()
    {
        if (myRend != null) myRend.Enabled = true;
    }

    public void FadeOff()
    {
        if (myRend != null) Tween.Fade(myRend.Material, 0f, 0f);
    }

    public void FadeOn()
    {
        if (myRend != null) Tween.Fade(myRend.Material, 1f, 1.5f);
    }

    public void SetLayer(int n)
    {
        SceneObject.Layer = n;
        if (Transform.ChildCount > 0) Transform.GetChild(0).SceneObject.Layer = n;
    }
}
