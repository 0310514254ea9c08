namespace Glintwork.Platform;

/// <summary>
/// How a surface is drawn: a shader name and named properties. "_Color" is the tint (its alpha is the
/// opacity), "_MainTex" the texture; any other texture, int, float, colour or vector property can be
/// stored and read back by name.
/// </summary>
public sealed class Material : EngineObject, IFadeable
{
    public const string StandardShader = "Standard";
    public const string UnlitShader = "Unlit/Color";
    public const string SpriteShader = "Sprites/Default";
    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;

    readonly Dictionary<string, object> props = new(StringComparer.Ordinal);
    int? renderQueue;

    string shader = StandardShader;
    bool doubleSided;
    public string Shader { get => shader; set { shader = value; Engine.DrawnChanged(); } }
    /// <summary>Draw both faces (ribbons and sprites); lit solids cull their back faces.</summary>
    public bool DoubleSided { get => doubleSided; set { doubleSided = value; Engine.DrawnChanged(); } }
    public event Action<Material>? Released;

    public Material(string shader = StandardShader) : this(null, shader) { }

    /// <summary>A material of <paramref name="engine"/> (the ambient engine when null).</summary>
    public Material(Engine? engine, string shader = StandardShader) : base(engine)
    {
        Shader = shader;
        Name = shader;
        DoubleSided = !IsLit;
    }

    /// <summary>A copy with the same shader and properties, in the source's engine.</summary>
    public Material(Material source) : base(source.Engine)
    {
        Shader = source.Shader;
        Name = source.Name;
        DoubleSided = source.DoubleSided;
        renderQueue = source.renderQueue;
        foreach (var kv in source.props) props[kv.Key] = kv.Value;
    }

    /// <summary>Lit by the directional light (everything except unlit and sprite shaders).</summary>
    public bool IsLit => !Shader.StartsWith("Unlit", StringComparison.Ordinal) && !Shader.StartsWith("Sprites", StringComparison.Ordinal);

    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }
    public Texture2D? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    /// <summary>Opaque geometry draws first (2000); transparent (3000 and up) after, back to front.</summary>
    public int RenderQueue
    {
        get => renderQueue ?? (Shader.StartsWith("Sprites", StringComparison.Ordinal) || Shader.Contains("Transparent", StringComparison.Ordinal) ? TransparentQueue : GeometryQueue);
        set { renderQueue = value; Engine.DrawnChanged(); }
    }

    /// <summary>Needs blending: a transparent queue or a tint that is not fully opaque.</summary>
    public bool IsTransparent => RenderQueue >= 2500 || Color.A < 0.999f;

    public bool HasProperty(string name) => props.ContainsKey(name);

    public void SetColor(string name, Color c) { props[name] = c; Engine.DrawnChanged(); }
    public Color GetColor(string name) => props.TryGetValue(name, out var v) && v is Color c ? c : Color.White;
    public void SetFloat(string name, float f) { props[name] = f; Engine.DrawnChanged(); }
    public float GetFloat(string name) => props.TryGetValue(name, out var v) ? v switch { float f => f, int i => i, _ => 0f } : 0f;
    public void SetInt(string name, int i) { props[name] = i; Engine.DrawnChanged(); }
    public int GetInt(string name) => props.TryGetValue(name, out var v) ? v switch { int i => i, float f => (int)f, _ => 0 } : 0;
    public void SetVector(string name, Vec4 v) { props[name] = v; Engine.DrawnChanged(); }
    public Vec4 GetVector(string name) => props.TryGetValue(name, out var v) && v is Vec4 x ? x : Vec4.Zero;
    public void SetTexture(string name, Texture2D? t) { if (t is null) props.Remove(name); else props[name] = t; Engine.DrawnChanged(); }
    public Texture2D? GetTexture(string name) => props.TryGetValue(name, out var v) ? v as Texture2D : null;

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        Engine.DrawnChanged();
        Released?.Invoke(this);
    }
}
