using Zelvora.Engine.Rendering;
using Zelvora.Engine.World;
using Material = Zelvora.Engine.World.Material;

/// <summary>
/// A picture drawn through a coverage mask: where the mask (its alpha, one texel per cell or one
/// texel for the whole picture, sampled with the picture's own texture coordinates) is opaque the
/// picture shows in its colours, where it is clear the picture shows greyed and lightened. The
/// material is handed to the surface as the texture of a graphic; each graphic keeps its own copy,
/// so setting the mask of one never changes another. The window backend draws it through
/// <see cref="Shader"/>; <see cref="Shade"/> is the same sum in plain C#.
/// </summary>
public sealed class MaskedMaterial : IShadedTexture
{
    /// <summary>The name of the mask property.</summary>
    public const string ColoredTex = "_ColoredTex";

    /// <summary>How far an uncovered pixel's grey is lifted towards white (0 keeps the plain grey).</summary>
    public const float GreyLift = 0.3f;

    /// <summary>The picture through its mask, on the 2D batch (no mask: a clear one, the picture uncovered).</summary>
    public static readonly ShaderProgram Shader = Shaders.MakeSurface("masked-picture", """
        uniform sampler2D _ColoredTex;
        void main()
        {
            // the same sum as Shade
            vec4 c = texture(texture0, fragTexCoord);
            float luma = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            float grey = luma + (1.0 - luma) * 0.3;
            float k = texture(_ColoredTex, fragTexCoord).a;
            finalColor = vec4(mix(vec3(grey), c.rgb, k) * fragColor.rgb, c.a * fragColor.a) * colDiffuse;
        }
        """, new() { [ColoredTex] = MaterialValue.Of(Shaders.ClearTexture) });

    private readonly Material _material = new(Shader, "masked-picture");
    private Texture2D? _coloredTex;

    public MaskedMaterial(ITexture? mainTexture = null)
    {
        Id = TextureIds.Next();
        MainTexture = mainTexture;
    }

    public long Id { get; }

    public Material Material => _material;

    /// <summary>The picture; nothing is drawn without one.</summary>
    public ITexture? MainTexture
    {
        get => _material.Values.TryGetValue(Shader.MainTextureName, out var v) ? v.Texture : null;
        set => _material.MainTexture = value;
    }

    public int Width => MainTexture?.Width ?? 1;
    public int Height => MainTexture?.Height ?? 1;
    public FilterMode Filter => MainTexture?.Filter ?? FilterMode.Point;

    /// <summary>The mask; none draws the picture uncovered everywhere.</summary>
    public Texture2D? Mask => _coloredTex;

    /// <summary>Sets a texture property; the mask is the only one.</summary>
    public void SetTexture(string name, Texture2D? texture)
    {
        if (!string.Equals(name, ColoredTex, StringComparison.Ordinal))
            throw new ArgumentException($"no texture property '{name}'", nameof(name));
        _coloredTex = texture;
        _material.SetTexture(ColoredTex, texture ?? Shaders.ClearTexture);
    }

    public Texture2D? GetTexture(string name) =>
        string.Equals(name, ColoredTex, StringComparison.Ordinal) ? _coloredTex : null;

    /// <summary>A new material with the same picture and mask.</summary>
    public MaskedMaterial Copy()
    {
        var copy = new MaskedMaterial(MainTexture);
        copy.SetTexture(ColoredTex, _coloredTex);
        return copy;
    }

    /// <summary>The mask's coverage (0..1) at a texture coordinate (v from the top row), point-sampled.</summary>
    public static float Coverage(Texture2D? mask, float u, float v)
    {
        if (mask == null || mask.IsDisposed) return 0;
        int x = Math.Clamp((int)(u * mask.Width), 0, mask.Width - 1);
        int y = Math.Clamp((int)(v * mask.Height), 0, mask.Height - 1);
        int i = y * mask.Width + x;
        return (mask.Format == TextureFormat.Alpha8 ? mask.Pixels[i] : mask.Pixels[i * 4 + 3]) / 255f;
    }

    /// <summary>One drawn pixel: the picture's colour through the mask's coverage, times the vertex colour.</summary>
    public static Color Shade(Color picture, float coverage, Color vertex)
    {
        float luma = 0.299f * picture.R + 0.587f * picture.G + 0.114f * picture.B;
        float grey = luma + (1 - luma) * GreyLift;
        float k = Math.Clamp(coverage, 0, 1);
        return new Color(
            (grey + (picture.R - grey) * k) * vertex.R,
            (grey + (picture.G - grey) * k) * vertex.G,
            (grey + (picture.B - grey) * k) * vertex.B,
            picture.A * vertex.A);
    }

    /// <summary>The whole picture as the surface would draw it (headless checks and screenshots of tiles).</summary>
    public Texture2D? Composite(Color vertex)
    {
        if (MainTexture is not Texture2D { IsDisposed: false } picture) return null;
        var result = new Texture2D(picture.Width, picture.Height) { Name = picture.Name + "+mask", Filter = picture.Filter };
        for (int y = 0; y < picture.Height; y++)
        for (int x = 0; x < picture.Width; x++)
        {
            float cover = Coverage(_coloredTex, (x + 0.5f) / picture.Width, (y + 0.5f) / picture.Height);
            result.SetPixel(x, y, Shade(picture.GetPixel(x, y), cover, vertex));
        }
        result.Apply();
        return result;
    }

    public override string ToString() => $"MaskedMaterial({MainTexture}, mask {_coloredTex})";
}
