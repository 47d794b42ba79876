/*
 * Draws a picture in colour where a mask's alpha is high and in lightened grey where it is low.
 * DrawMasked uploads both textures, binds the mask beside the picture and sends the quads through
 * the shader that MaskShaderReady compiles once. For a black pixel the grey is 0 + 1 × 0.3 = 0.3,
 * while white stays at 1. If the shader fails, the same quads are drawn plainly.
 */
using Raylib_cs;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;
using Texture2D = Zelvora.Engine.Rendering.Texture2D;

namespace Zelvora.Engine.Backends.Raylib;

/// <summary>The masked picture: one small shader, compiled on first use, reading the mask as a second texture.</summary>
public sealed partial class RaylibGraphics
{
    private const string MaskVertexSource = """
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

    // the same sum as MaskedMaterial.Shade
    private const string MaskFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _ColoredTex;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            float luma = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            float grey = luma + (1.0 - luma) * 0.3;
            float k = texture(_ColoredTex, fragTexCoord).a;
            finalColor = vec4(mix(vec3(grey), c.rgb, k) * fragColor.rgb, c.a * fragColor.a) * colDiffuse;
        }
        """;

    /// <summary>
    /// Static, so shared by the instances of this class; the getter makes a new one if it was
    /// disposed.
    /// </summary>
    private static Texture2D? _clearMask;
    private Shader _maskShader;
    private int _maskLocation = -1;
    /// <summary>
    /// Two flags, so that a failed compile is remembered and neither retried nor logged on each
    /// draw.
    /// </summary>
    private bool _maskTried, _maskUsable;

    private void DrawMasked(MaskedMaterial material, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices)
    {
        if (material.MainTexture is not Texture2D { IsDisposed: false } picture) return;
        var pictureId = Upload(picture).Id;
        if (!MaskShaderReady())
        {
            // without the shader the picture still shows, uncovered
            DrawQuads(pictureId, vertices, indices, flipV: false);
            return;
        }
        var mask = material.Mask is { IsDisposed: false } m ? m : ClearMask;
        var maskNative = Upload(mask);
        Raylib_cs.Raylib.BeginShaderMode(_maskShader);
        // Set after BeginShaderMode and again for each draw: rlgl forgets extra textures when it
        // flushes its batch, and switching shaders flushes.
        Raylib_cs.Raylib.SetShaderValueTexture(_maskShader, _maskLocation, maskNative);
        DrawQuads(pictureId, vertices, indices, flipV: false);
        Raylib_cs.Raylib.EndShaderMode();
    }

    private static Texture2D ClearMask
    {
        get
        {
            if (_clearMask is { IsDisposed: false }) return _clearMask;
            var t = new Texture2D(1, 1, TextureFormat.Alpha8) { Name = "clear-mask", Filter = FilterMode.Point };
            return _clearMask = t;
        }
    }

    private bool MaskShaderReady()
    {
        if (_maskTried) return _maskUsable;
        _maskTried = true;
        _maskShader = Raylib_cs.Raylib.LoadShaderFromMemory(MaskVertexSource, MaskFragmentSource);
        // raylib answers a failed compile with its default shader's id, so a non-zero id alone
        // does not prove success.
        _maskUsable = _maskShader.Id != 0 && _maskShader.Id != Rlgl.GetShaderIdDefault();
        if (!_maskUsable)
        {
            Log.Error("[render] the picture mask shader did not compile; pictures draw without their masks");
            return false;
        }
        _maskLocation = Raylib_cs.Raylib.GetShaderLocation(_maskShader, MaskedMaterial.ColoredTex);
        return true;
    }

    private void DisposeMaskShader()
    {
        // Resetting both flags lets a later draw compile the shader again.
        if (_maskUsable) Raylib_cs.Raylib.UnloadShader(_maskShader);
        _maskTried = _maskUsable = false;
    }
}
