using System.Numerics;
using Zelvora.Engine.Rendering;

namespace Zelvora.Engine.World;

/// <summary>The pass a material draws in, in frame order.</summary>
public enum RenderPass
{
    /// <summary>Solid surfaces, depth written.</summary>
    Opaque = 0,
    /// <summary>Soft shadows under things: blended, depth tested but not written, in submission order.</summary>
    Shadow = 1,
    /// <summary>Glass, films and overlays: blended, depth not written, far to near.</summary>
    Transparent = 2,
}

/// <summary>Which side of a face is not drawn; front is the clockwise side (see <see cref="Mesh"/>).</summary>
public enum CullMode { Back, Front, Off }

public enum MaterialValueKind { Float, Vector, Color, Direction, Texture }

/// <summary>One named shader value.</summary>
public readonly record struct MaterialValue(MaterialValueKind Kind, Vector4 Vector, ITexture? Texture = null)
{
    public float Float => Vector.X;

    public static MaterialValue Of(float v) => new(MaterialValueKind.Float, new Vector4(v, 0, 0, 0));
    public static MaterialValue Of(Vector4 v) => new(MaterialValueKind.Vector, v);
    public static MaterialValue Of(Color c) => new(MaterialValueKind.Color, c.ToVector4());
    public static MaterialValue Of(ITexture? t) => new(MaterialValueKind.Texture, Vector4.Zero, t);

    /// <summary>A direction in board space; the backend turns it into its own space with the geometry.</summary>
    public static MaterialValue OfDirection(Vector3 d) => new(MaterialValueKind.Direction, new Vector4(Vector3.Normalize(d), 0));
}

/// <summary>
/// A shader and its named values. Values a material does not set take the shader's defaults at
/// every draw, so one material's value never shows on another that shares the shader. Copies
/// are independent (a per-object shader value stays on its object).
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, MaterialValue> _values = new(StringComparer.Ordinal);

    public Material(ShaderProgram shader, string name = "")
    {
        Shader = shader;
        Name = name;
        Pass = shader.DefaultPass;
    }

    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        Pass = source.Pass;
        Cull = source.Cull;
        foreach (var (k, v) in source._values) _values[k] = v;
    }

    public ShaderProgram Shader { get; set; }
    public string Name { get; set; }
    public RenderPass Pass { get; set; }
    public CullMode Cull { get; set; } = CullMode.Back;

    /// <summary>The main colour ("_Color").</summary>
    public Color Color
    {
        get => GetColor(ShaderProgram.ColorProperty);
        set => SetColor(ShaderProgram.ColorProperty, value);
    }

    /// <summary>The main texture (the shader's main texture name); none draws white.</summary>
    public ITexture? MainTexture
    {
        get => GetTexture(Shader.MainTextureName);
        set => SetTexture(Shader.MainTextureName, value);
    }

    public IReadOnlyDictionary<string, MaterialValue> Values => _values;

    public void SetFloat(string name, float v) => _values[name] = MaterialValue.Of(v);
    public void SetVector(string name, Vector4 v) => _values[name] = MaterialValue.Of(v);
    public void SetColor(string name, Color c) => _values[name] = MaterialValue.Of(c);
    public void SetTexture(string name, ITexture? t) => _values[name] = MaterialValue.Of(t);
    public void SetDirection(string name, Vector3 d) => _values[name] = MaterialValue.OfDirection(d);

    public bool HasProperty(string name) => _values.ContainsKey(name) || Shader.Defaults.ContainsKey(name);

    public MaterialValue Get(string name) =>
        _values.TryGetValue(name, out var v) ? v :
        Shader.Defaults.TryGetValue(name, out v) ? v :
        throw new KeyNotFoundException($"material '{Name}' ({Shader.Name}) has no value '{name}'");

    public float GetFloat(string name) => Get(name).Float;
    public Vector4 GetVector(string name) => Get(name).Vector;
    public Color GetColor(string name) { var v = Get(name).Vector; return new Color(v.X, v.Y, v.Z, v.W); }
    public ITexture? GetTexture(string name) => _values.TryGetValue(name, out var v) ? v.Texture : Shader.Defaults.TryGetValue(name, out v) ? v.Texture : null;

    /// <summary>What one draw uses: the material's value, else the shader's default.</summary>
    public MaterialValue Resolve(string name) =>
        _values.TryGetValue(name, out var v) ? v : Shader.Defaults[name];

    public override string ToString() => $"Material('{Name}', {Shader.Name}, {Pass})";
}
