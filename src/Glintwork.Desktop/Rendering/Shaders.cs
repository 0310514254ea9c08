namespace Glintwork.Desktop.Rendering;

/// <summary>The one shader every 3D surface is drawn with (lit solids, unlit ribbons, sprites).</summary>
internal static class Shaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform mat4 matModel;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out float fragDepth;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragDepth = (matModel * vec4(vertexPosition, 1.0)).z;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Normals and the light are in world space (left-handed); the back of a double-sided surface is lit
    // as if it faced the other way. Paper strips stand on edge on the picture plane (z = 0), reaching
    // paperHeight towards the camera: the cut edge facing the camera catches the light and is drawn a little
    // lighter, the sides darken towards the paper, where less light reaches them.
    // A lit colour is base * scale + add; both shader pairs below take the two from this one function.
    const string Light = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        void light(vec3 n, float depth, out vec3 scale, out vec3 add)
        {
            float d = max(dot(n, -lightDir), 0.0);
            vec3 h = normalize(-lightDir + vec3(0.0, 0.0, -1.0));
            float shine = pow(max(dot(n, h), 0.0), 24.0) * 0.18;
            float top = smoothstep(0.75, 0.95, -n.z);
            float height = clamp(-depth / 0.3, 0.0, 1.0);
            float k = mix(mix(0.8, 1.0, height), 1.0, top) * (1.0 - top * 0.12);
            scale = (ambient + lightColor * d) * k;
            add = lightColor * shine * k + vec3(top * 0.12);
        }
        """;

    /// <summary>The surface shader for textured surfaces; <see cref="PlainFragment"/> for those without a texture, which
    /// a software GPU would otherwise sample, a white texel at a time, for every pixel of every solid.</summary>
    public static string Fragment => FragmentSource.Replace("TEXEL", "texture(texture0, fragTexCoord)");
    public static string PlainFragment => FragmentSource.Replace("TEXEL", "vec4(1.0)");

    static readonly string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in float fragDepth;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float lit;
        out vec4 finalColor;
        """ + Light + """
        void main()
        {
            vec4 base = TEXEL * fragColor * colDiffuse;
            vec3 rgb = base.rgb;
            if (lit > 0.5)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 scale, add;
                light(n, fragDepth, scale, add);
                rgb = rgb * scale + add;
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>
    /// The same look lit at the corners of each triangle: exactly the per-pixel light where a triangle's corners share
    /// one normal and it lies between the paper and the strips' height (the light is then linear across it), at a
    /// fraction of the cost per pixel, which is most of what a software GPU spends on a picture of thousands of
    /// small strips. Not for the backs of double-sided surfaces (a corner does not know which side is seen).
    /// </summary>
    public static readonly string CornerLitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform mat4 matModel;
        uniform vec4 colDiffuse;
        uniform float lit;
        out vec4 fragColor;
        out vec3 fragScale;
        out vec3 fragAdd;
        """ + Light + """
        void main()
        {
            fragColor = vertexColor * colDiffuse;
            fragScale = vec3(1.0);
            fragAdd = vec3(0.0);
            if (lit > 0.5)
                light(normalize((matNormal * vec4(vertexNormal, 0.0)).xyz), (matModel * vec4(vertexPosition, 1.0)).z, fragScale, fragAdd);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string CornerLitFragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragScale;
        in vec3 fragAdd;
        out vec4 finalColor;
        void main() { finalColor = vec4(fragColor.rgb * fragScale + fragAdd, fragColor.a); }
        """;

    /// <summary>World heights between which <see cref="CornerLitVertex"/> lights as the per-pixel shader does (the
    /// strips' height term is clamped outside them).</summary>
    public const float LitDepthMin = -0.3f, LitDepthMax = 0f;

    /// <summary>Badges: the atlas's masks coloured from the fill (vertex colour): a darker ring, and a number
    /// in dark ink or white, whichever reads better on the fill.</summary>
    public const string BadgeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string BadgeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 m = texture(texture0, fragTexCoord);
            vec3 fill = fragColor.rgb;
            float lum = dot(fill, vec3(0.299, 0.587, 0.114));
            vec3 ring = fill * 0.62;
            vec3 ink = lum > 0.6 ? vec3(0.290, 0.267, 0.345) : vec3(1.0);
            vec3 c = mix(mix(fill, ring, m.g), ink, m.b);
            finalColor = vec4(c, m.a * fragColor.a);
        }
        """;
}
