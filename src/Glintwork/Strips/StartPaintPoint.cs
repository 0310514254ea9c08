namespace Glintwork.Strips;

/// <summary>
/// A strip's start marker: a coloured disc (its own renderer) and a grey disc (its first child's renderer)
/// at the strip's first point, and, when the blueprint has one, a number badge (its second child: a ring
/// and the colour's number) over whichever look is shown.
/// </summary>
public sealed class StartPaintPoint : Behaviour
{
    public Color32 color;
    public int toggleNum;
    public bool isGray = true;
    public MeshRenderer? myRend;
    public MeshRenderer? childRend;
    /// <summary>The number badge; its first <see cref="numberRingVertices"/> vertices are the ring.</summary>
    public MeshRenderer? numberRend;
    public int numberRingVertices;
    public Texture2D? colorTex;

    /// <summary>Layer the markers are drawn and hit on.</summary>
    public const int MarkerLayer = 9;

    protected override void Awake()
    {
        myRend ??= GetComponent<MeshRenderer>();
        if (childRend == null && Transform.ChildCount > 0) childRend = Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>();
        if (numberRend == null && Transform.ChildCount > 1) numberRend = Transform.GetChild(1).SceneObject.GetComponent<MeshRenderer>();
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
        SyncNumber();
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
        SyncNumber();
    }

    public void ShowGray()
    {
        isGray = true;
        if (childRend != null) childRend.Enabled = true;
        if (myRend != null) myRend.Enabled = false;
        SyncNumber();
    }

    public void HidePaintPoint()
    {
        if (myRend != null) myRend.Enabled = false;
        if (childRend != null) childRend.Enabled = false;
        SyncNumber();
    }

    public void ShowPaintPoint()
    {
        if (myRend != null) myRend.Enabled = true;
        SyncNumber();
    }

    public void FadeOff()
    {
        if (myRend != null) Tween.Fade(myRend.Material, 0f, 0f);
        if (numberRend != null && !isGray) Tween.Fade(numberRend.Material, 0f, 0f);
    }

    public void FadeOn()
    {
        if (myRend != null) Tween.Fade(myRend.Material, 1f, 1.5f);
        if (numberRend != null) Tween.Fade(numberRend.Material, 1f, 1.5f);
    }

    public void SetLayer(int n)
    {
        SceneObject.Layer = n;
        for (int i = 0; i < Transform.ChildCount && i < 2; i++) Transform.GetChild(i).SceneObject.Layer = n;
    }

    /// <summary>The badge shows over whichever look is on, in that look's colours.</summary>
    void SyncNumber()
    {
        if (numberRend == null) return;
        bool colourLook = myRend != null && myRend.Enabled;
        bool grayLook = childRend != null && childRend.Enabled;
        numberRend.Enabled = colourLook || grayLook;
        numberRend.SceneObject.Layer = SceneObject.Layer;
        if (!numberRend.Enabled) return;
        var mesh = numberRend.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null) return;
        Color ring, ink;
        if (colourLook)
        {
            var c = color.ToColor();
            ring = new Color(c.R * 0.55f, c.G * 0.55f, c.B * 0.55f, 1f);
            ink = new Color(c.R * 0.3f, c.G * 0.3f, c.B * 0.3f, 1f);
        }
        else
        {
            ring = new Color(0.74f, 0.72f, 0.78f, 1f);
            ink = new Color(0.36f, 0.34f, 0.42f, 1f);
        }
        var cols = mesh.Colors.Length == mesh.VertexCount ? mesh.Colors : new Color[mesh.VertexCount];
        int n = Math.Min(numberRingVertices, cols.Length);
        // Rewriting the same colours would only mark the mesh changed.
        if (cols.Length > 0 && cols[0] == (n > 0 ? ring : ink) && cols[^1] == (n < cols.Length ? ink : ring)) return;
        for (int i = 0; i < cols.Length; i++) cols[i] = i < n ? ring : ink;
        mesh.Colors = cols;
    }
}
