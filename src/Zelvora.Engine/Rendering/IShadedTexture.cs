using Zelvora.Engine.World;

namespace Zelvora.Engine.Rendering;

/// <summary>
/// A texture a graphic draws through a shader of its own: the window backend draws the
/// material's main texture with the material's shader and named values, so a look the game
/// brings needs nothing of the backend but this. Its shader is made with
/// <see cref="Shaders.MakeSurface"/>. A texture value that is freed draws as the shader's default.
/// Headless, such a texture is recorded like any other.
/// </summary>
public interface IShadedTexture : ITexture
{
    Material Material { get; }
}
