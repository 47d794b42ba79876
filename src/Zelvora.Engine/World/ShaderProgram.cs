using System.Numerics;
using Zelvora.Engine.Rendering;

namespace Zelvora.Engine.World;

/// <summary>
/// A GLSL 330 program and the named values it reads, with their defaults. The backend compiles
/// it on first use. Vertex inputs and matrices follow the backend's names: vertexPosition,
/// vertexTexCoord, vertexNormal, vertexColor, mvp, matModel, matNormal; the backend also sets
/// viewPos (the camera) and texRowsBottomUp (how the main texture's rows are stored).
/// </summary>
public sealed class ShaderProgram
{
    public const string ColorProperty = "_Color";

    public ShaderProgram(string name, string vertexSource, string fragmentSource,
        IReadOnlyDictionary<string, MaterialValue> defaults, string mainTextureName = "_MainTex", RenderPass defaultPass = RenderPass.Opaque)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        MainTextureName = mainTextureName;
        DefaultPass = defaultPass;
        var all = new Dictionary<string, MaterialValue>(defaults, StringComparer.Ordinal);
        all.TryAdd(ColorProperty, MaterialValue.Of(Color.White));
        all.TryAdd(mainTextureName, MaterialValue.Of(Texture2D.White));
        Defaults = all;
    }

    public string Name { get; }
    public string VertexSource { get; }
    public string FragmentSource { get; }

    /// <summary>The texture value bound as the program's main sampler (texture0).</summary>
    public string MainTextureName { get; }

    public RenderPass DefaultPass { get; }

    public IReadOnlyDictionary<string, MaterialValue> Defaults { get; }

    public override string ToString() => $"Shader('{Name}')";
}

/// <summary>The world's stock shaders.</summary>
public static class Shaders
{
    public const string GrayscaleOpacity = "_GrayscaleOpacity";
    public const string ColoredTex = "_ColoredTex";
    public const string ColorA = "_ColorA";
    public const string ColorB = "_ColorB";
    public const string BaseColor = "_BaseColor";
    public const string BaseMap = "_BaseMap";
    public const string Alpha = "_Alpha";

    private static Texture2D? _clear;

    /// <summary>A 1×1 fully transparent texture: the default of optional masks.</summary>
    public static Texture2D ClearTexture
    {
        get
        {
            if (_clear == null)
            {
                var t = new Texture2D(1, 1) { Name = "clear", Filter = FilterMode.Point };
                t.SetPixel(0, 0, Color.Clear);
                t.Apply();
                _clear = t;
            }
            return _clear;
        }
    }

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform float texRowsBottomUp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
            // mesh UVs count from the bottom row; uploaded pictures keep their top row first
            fragTexCoord = vec2(vertexTexCoord.x, texRowsBottomUp > 0.5 ? vertexTexCoord.y : 1.0 - vertexTexCoord.y);
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentHead = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;

        """;

    /// <summary>
    /// A world shader on the stock vertex stage: <paramref name="body"/> declares its own uniforms
    /// and main() after the stock inputs (fragTexCoord, fragColor, fragNormal, fragPosition,
    /// texture0, _Color) and writes finalColor.
    /// </summary>
    public static ShaderProgram Make(string name, string body, Dictionary<string, MaterialValue>? defaults = null,
        string main = "_MainTex", RenderPass pass = RenderPass.Opaque) =>
        new(name, Vertex, FragmentHead + body, defaults ?? new Dictionary<string, MaterialValue>(), main, pass);

    private const string SurfaceFragmentHead = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;

        """;

    // the 2D batch's own stage: its positions are already on the screen, its rows top first
    private const string SurfaceVertex = """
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

    /// <summary>
    /// A shader for a 2D graphic (an <see cref="IShadedTexture"/>) on the 2D batch's vertex stage:
    /// <paramref name="body"/> declares its own uniforms and main() after the inputs fragTexCoord,
    /// fragColor, texture0 (the main texture) and colDiffuse (the batch's tint).
    /// </summary>
    public static ShaderProgram MakeSurface(string name, string body, Dictionary<string, MaterialValue>? defaults = null) =>
        new(name, SurfaceVertex, SurfaceFragmentHead + body, defaults ?? new Dictionary<string, MaterialValue>(), defaultPass: RenderPass.Transparent);

    /// <summary>Main texture × main colour × vertex colour.</summary>
    public static readonly ShaderProgram Textured = Make("textured", """
        void main() { finalColor = texture(texture0, fragTexCoord) * _Color * fragColor; }
        """);

    /// <summary>Main colour × vertex colour, no texture: cell tints, frames, shadows.</summary>
    public static readonly ShaderProgram Tinted = Make("tinted", """
        void main() { finalColor = _Color * fragColor; }
        """);

    /// <summary>
    /// The picture drawn grey at "_GrayscaleOpacity" where "_ColoredTex" is clear and in its own
    /// colours where the mask is opaque (filled cells).
    /// </summary>
    public static readonly ShaderProgram GrayscaleOverlay = Make("grayscale-overlay", """
        uniform sampler2D _ColoredTex;
        uniform float _GrayscaleOpacity;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            float filled = texture(_ColoredTex, fragTexCoord).a;
            vec4 grey = vec4(vec3(g), c.a * _GrayscaleOpacity);
            finalColor = mix(grey, c, filled) * _Color;
        }
        """, new() { [GrayscaleOpacity] = MaterialValue.Of(0f), [ColoredTex] = MaterialValue.Of(ClearTexture) }, pass: RenderPass.Transparent);

    /// <summary>
    /// A cell highlight: "_Color" (the blinking tint) under "_ColorB" inside and "_ColorA" on a
    /// thin frame; each colour's alpha is how much of it covers the tint.
    /// </summary>
    public static readonly ShaderProgram Highlight = Make("highlight", """
        uniform vec4 _ColorA;
        uniform vec4 _ColorB;
        void main()
        {
            vec4 inner = _Color * fragColor;
            vec2 d = abs(fragTexCoord - vec2(0.5)) * 2.0;
            float frame = smoothstep(0.72, 0.86, max(d.x, d.y));
            vec3 over = mix(mix(inner.rgb, _ColorB.rgb, _ColorB.a), mix(inner.rgb, _ColorA.rgb, _ColorA.a), frame);
            finalColor = vec4(over, inner.a);
        }
        """, new() { [ColorA] = MaterialValue.Of(new Color(0.5f, 0.5f, 0.5f, 0.75f)), [ColorB] = MaterialValue.Of(new Color(0.5f, 0.5f, 0.5f, 0.25f)) },
        pass: RenderPass.Transparent);

    /// <summary>Glyphs from a font atlas: its coverage as alpha, coloured "_BaseColor".</summary>
    public static readonly ShaderProgram Glyph = Make("glyph", """
        uniform vec4 _BaseColor;
        void main()
        {
            float a = texture(texture0, fragTexCoord).a;
            finalColor = vec4(_BaseColor.rgb * fragColor.rgb, _BaseColor.a * fragColor.a * a * _Color.a);
        }
        """, new() { [BaseColor] = MaterialValue.Of(Color.Black) }, pass: RenderPass.Transparent);

    /// <summary>A film sheet: "_BaseMap" × main colour, faded by "_Alpha".</summary>
    public static readonly ShaderProgram Film = Make("film", """
        uniform float _Alpha;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * _Color * fragColor;
            finalColor = vec4(c.rgb, c.a * _Alpha);
        }
        """, new() { [Alpha] = MaterialValue.Of(1f) }, main: BaseMap, pass: RenderPass.Transparent);

    public const string ProjectionX = "_ProjX", ProjectionY = "_ProjY", ProjectionW = "_ProjW";

    /// <summary>
    /// A picture another camera drew, laid back onto the world where that camera saw it: each
    /// point is taken to that camera's clip space by "_ProjX", "_ProjY" and "_ProjW" (the columns
    /// of its view-projection in board space) and samples the picture there;
    /// points it did not see are left out.
    /// </summary>
    public static readonly ShaderProgram ReprojectedPicture = Make("reprojected-picture", $$"""
        uniform vec4 {{ProjectionX}};
        uniform vec4 {{ProjectionY}};
        uniform vec4 {{ProjectionW}};
        void main()
        {
            // the backend's world positions are board space with Z negated (its one mirror)
            vec4 p = vec4(fragPosition.xy, -fragPosition.z, 1.0);
            float w = dot(p, {{ProjectionW}});
            if (w <= 1e-6) discard;
            vec2 uv = vec2(dot(p, {{ProjectionX}}), dot(p, {{ProjectionY}})) / w * 0.5 + 0.5;
            if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0) discard;
            finalColor = texture(texture0, uv);
        }
        """, new() { [ProjectionX] = MaterialValue.Of(Vector4.Zero), [ProjectionY] = MaterialValue.Of(Vector4.Zero), [ProjectionW] = MaterialValue.Of(Vector4.Zero) },
        pass: RenderPass.Shadow);

    public static IReadOnlyList<ShaderProgram> All { get; } = [Textured, Tinted, GrayscaleOverlay, Highlight, Glyph, Film, ReprojectedPicture];
}
