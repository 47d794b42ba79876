using System.Numerics;

namespace Zelvora.Engine.Rendering;

/// <summary>
/// A region of a texture with optional 9-slice borders, in texture pixels. <see cref="Rect"/> uses
/// the texture's own row order: Y counts from the top row.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect? rect = null, Vector4 border = default, float pixelsPerUnit = 1f, string name = "")
    {
        Texture = texture;
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 1 : pixelsPerUnit;
        Name = name;
    }

    public Texture2D Texture { get; }
    public Rect Rect { get; }

    /// <summary>Slice borders in pixels: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The size in UI units at scale 1.</summary>
    public Vector2 NativeSize => Rect.Size / PixelsPerUnit;

    /// <summary>UV rectangle (0..1, V from the top row) of the sprite's region.</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}
