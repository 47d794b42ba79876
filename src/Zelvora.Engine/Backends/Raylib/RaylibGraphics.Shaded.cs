/*
 * Draws 2D triangles through a material's own shader instead of the default one. DrawShaded takes
 * the picture from the material's main texture, gets the program from Compile, whose cache it
 * shares with DrawMesh, sets the remaining material values as uniforms and hands the geometry to
 * DrawQuads. This all happens between BeginShaderMode and EndShaderMode, because rlgl batches
 * vertices and draws them with the shader that is active at the flush.
 */
using Zelvora.Engine.Rendering;
using Zelvora.Engine.World;
using RenderTexture = Zelvora.Engine.Rendering.RenderTexture;
using Texture2D = Zelvora.Engine.Rendering.Texture2D;

namespace Zelvora.Engine.Backends.Raylib;

/// <summary>2D graphics drawn through their material's shader, compiled on first use like the world's.</summary>
public sealed partial class RaylibGraphics
{
    private void DrawShaded(IShadedTexture shaded, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices)
    {
        var material = shaded.Material;
        uint id;
        bool flipV = false;
        switch (material.MainTexture)
        {
            case Texture2D { IsDisposed: false } t: id = Upload(t).Id; break;
            case RenderTexture { IsDisposed: false } rt: id = Target(rt).Texture.Id; flipV = true; break;
            default: return; // nothing to show through the shader
        }
        // a shader that did not compile stands in as the default one: the picture still shows, plain
        var shader = Compile(material.Shader);
        Raylib_cs.Raylib.BeginShaderMode(shader.Native);
        foreach (var (name, fallback) in material.Shader.Defaults)
        {
            if (name == material.Shader.MainTextureName) continue;
            var value = material.Resolve(name);
            // GetShaderLocation gives -1 for a name the program lacks; that is cached as well, so
            // a missing uniform is looked up once and then skipped.
            if (!shader.Locations.TryGetValue(name, out var loc)) shader.Locations[name] = loc = Raylib_cs.Raylib.GetShaderLocation(shader.Native, name);
            if (loc < 0) continue;
            switch (value.Kind)
            {
                case MaterialValueKind.Texture:
                    // A disposed texture gives way to the shader's default; null passes through
                    // and NativeOf turns it into white.
                    var texture = value.Texture is Texture2D { IsDisposed: true } or RenderTexture { IsDisposed: true } ? fallback.Texture : value.Texture;
                    Raylib_cs.Raylib.SetShaderValueTexture(shader.Native, loc, NativeOf(texture));
                    break;
                case MaterialValueKind.Float:
                    Raylib_cs.Raylib.SetShaderValue(shader.Native, loc, value.Float, Raylib_cs.ShaderUniformDataType.Float);
                    break;
                default:
                    Raylib_cs.Raylib.SetShaderValue(shader.Native, loc, value.Vector, Raylib_cs.ShaderUniformDataType.Vec4);
                    break;
            }
        }
        DrawQuads(id, vertices, indices, flipV);
        Raylib_cs.Raylib.EndShaderMode();
    }
}
