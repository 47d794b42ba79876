using System.Numerics;
using Zelvora.Engine.World;

/// <summary>The board's own looks: the picture's veil, the cut gems and the far gems.</summary>
public static class BoardShaders
{
    public const string Smoothness = "_Smoothness";
    public const string LightDir = "_LightDir";
    public const string GridSize = "_GridSize";

    /// <summary>
    /// A veil over a picture: its grey at "_GrayscaleOpacity" where "_ColoredTex" is clear, and
    /// nothing where the mask is opaque, so what lies under those texels shows through.
    /// </summary>
    public static readonly ShaderProgram GrayscaleVeil = Shaders.Make("grayscale-veil", """
        uniform sampler2D _ColoredTex;
        uniform float _GrayscaleOpacity;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            float open = 1.0 - texture(_ColoredTex, fragTexCoord).a;
            finalColor = vec4(mix(vec3(g), vec3(1.0), 0.35), c.a * _GrayscaleOpacity * open) * _Color;
        }
        """, new() { [Shaders.GrayscaleOpacity] = MaterialValue.Of(0f), [Shaders.ColoredTex] = MaterialValue.Of(Shaders.ClearTexture) }, pass: RenderPass.Transparent);

    /// <summary>
    /// A cut gem from positions alone: each facet's normal comes from the screen derivatives of
    /// the surface, so shared corners need no normals of their own. Blinn-Phong under one light,
    /// "_Smoothness" narrowing and brightening the highlight, a soft rim toward the viewer.
    /// </summary>
    public static readonly ShaderProgram FacetGem = Shaders.Make("facet-gem", """
        uniform float _Smoothness;
        uniform vec3 _LightDir;
        uniform vec3 viewPos;
        void main()
        {
            vec3 v = normalize(viewPos - fragPosition);
            vec3 n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
            if (dot(n, v) < 0.0) n = -n;
            vec3 l = normalize(-_LightDir);
            vec3 h = normalize(l + v);
            float diffuse = max(dot(n, l), 0.0);
            float shininess = exp2(9.0 * _Smoothness + 2.0);
            float specular = pow(max(dot(n, h), 0.0), shininess) * (0.25 + 0.9 * _Smoothness);
            float facing = max(dot(n, v), 0.0);
            float rim = pow(1.0 - facing, 2.0) * 0.18;
            vec3 lit = _Color.rgb * (0.5 + 0.62 * diffuse) + vec3(specular + rim);
            finalColor = vec4(min(lit, vec3(1.0)), _Color.a);
        }
        """, new() { [Smoothness] = MaterialValue.Of(0.5f), [LightDir] = MaterialValue.OfDirection(new Vector3(-0.35f, -1f, 0.45f)) });

    /// <summary>
    /// A grid of round cut stones drawn flat, one per texel of the main texture where
    /// "_ColoredTex" is opaque ("_GridSize" holds the texels across and up): how far-away gems
    /// look, at the cost of one quad.
    /// </summary>
    public static readonly ShaderProgram CellGems = Shaders.Make("cell-gems", """
        uniform sampler2D _ColoredTex;
        uniform vec4 _GridSize;
        void main()
        {
            if (texture(_ColoredTex, fragTexCoord).a < 0.5) discard;
            vec2 cell = fract(fragTexCoord * _GridSize.xy) - vec2(0.5);
            float r = length(cell) * 2.0;
            if (r > 0.96) discard;
            vec4 c = texture(texture0, fragTexCoord);
            float a = atan(cell.y, cell.x);
            float facet = 0.78 + 0.22 * cos(floor(a / 0.7853982 + 0.5) * 0.7853982 - 2.2);
            float shade = r < 0.55 ? 1.04 : facet;
            float glint = pow(max(0.0, 1.0 - length(cell - vec2(-0.14, 0.16)) * 5.0), 2.0) * 0.45;
            finalColor = vec4(min(c.rgb * shade + vec3(glint), vec3(1.0)), 1.0) * _Color;
        }
        """, new() { [Shaders.ColoredTex] = MaterialValue.Of(Shaders.ClearTexture), [GridSize] = MaterialValue.Of(new Vector4(1, 1, 0, 0)) });

    public static IReadOnlyList<ShaderProgram> All { get; } = [GrayscaleVeil, FacetGem, CellGems];
}
