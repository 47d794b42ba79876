/*
 * Draws a masked picture through the real graphics backend in a hidden window and reads the pixels
 * back, so the shader's result can be compared with the shade computed on the CPU. The picture is
 * drawn twice with the same material, first with its mask and then after the mask is disposed.
 */
using System.Numerics;
using Zelvora.Engine.Backends.Raylib;
using Zelvora.Engine.Rendering;
using Zelvora.TestSupport;
using Color = Zelvora.Engine.Rendering.Color;
using Texture2D = Zelvora.Engine.Rendering.Texture2D;

namespace Zelvora.Tests.Menu;

[Collection("Engine")]
public sealed class TileDisplayTests
{
    [DisplayFact]
    public void The_window_draws_a_masked_picture_as_its_shade_covered_in_colour_and_uncovered_grey_even_after_its_mask_is_freed()
    {
        TestDisplay.OpenHiddenWindow(64, 64, "masked");
        try
        {
            // Declared inside the try block, so it is disposed before the finally block closes the
            // window it draws to.
            using var g = new RaylibGraphics();
            var red = new Color(1, 0, 0, 1);
            // Point filtering keeps the two texels apart; smoothing would blend the covered half
            // into the uncovered one.
            var picture = new Texture2D(2, 1) { Name = "p", Filter = FilterMode.Point };
            picture.Fill(red);
            var material = new MaskedMaterial(picture);
            var mask = new Texture2D(2, 1, TextureFormat.Alpha8) { Filter = FilterMode.Point };
            mask.Pixels[0] = 255;
            mask.Apply();
            material.SetTexture(MaskedMaterial.ColoredTex, mask);
            var grey = MaskedMaterial.Shade(red, 0, Color.White).ToColor32();

            // Draws one whole frame and captures it before EndFrame. The quad is 64 by 32 and the
            // texture two texels wide, so each texel covers 32 columns: x = 16 reads the first and
            // x = 48 the second. The blue background would show through if nothing were drawn.
            Texture2D Draw(ITexture texture)
            {
                g.BeginFrame();
                g.Clear(new Color32(0, 0, 255));
                var c = new Color32(255, 255, 255);
                var v = new[]
                {
                    new DrawVertex(new Vector2(0, 0), Vector2.Zero, c),
                    new DrawVertex(new Vector2(64, 0), Vector2.UnitX, c),
                    new DrawVertex(new Vector2(64, 32), Vector2.One, c),
                    new DrawVertex(new Vector2(0, 32), Vector2.UnitY, c),
                };
                g.DrawTriangles(texture, v, [0, 1, 2, 2, 3, 0]);
                var screen = g.CaptureScreen();
                g.EndFrame();
                return screen;
            }

            // The three channel differences are added up and may reach 6, which leaves room for
            // rounding on the way through the shader.
            static void Near(Color32 expected, Color32 actual, string what) =>
                Assert.True(Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B) <= 6, $"{what}: {actual}, not {expected}");

            var shown = Draw(material);
            Near(red.ToColor32(), shown.GetPixel(16, 16).ToColor32(), "covered half");
            Near(grey, shown.GetPixel(48, 16).ToColor32(), "uncovered half");
            Assert.Equal(0, g.ShaderFailures);

            // a freed mask draws as no mask: the whole picture uncovered, never in full colour
            mask.Dispose();
            // Samples the half that was covered before, the one place where a lost mask changes
            // the colour.
            var freed = Draw(material);
            Near(grey, freed.GetPixel(16, 16).ToColor32(), "freed mask");
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
            TestDisplay.Release();
        }
    }
}
