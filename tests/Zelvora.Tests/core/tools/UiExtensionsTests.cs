/*
 * Checks that the UI helpers replace one component of a colour or a size and write the others back
 * unchanged, on an object that lives in a headless host started for the test.
 */
using System.Numerics;
using Tools.Extensions;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace Zelvora.Tests.Core.Tools;

[Collection("Engine")]
public sealed class UiExtensionsTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Alpha_and_width_helpers_keep_the_other_channels()
    {
        var o = new SceneObject("img", new RectTransform());
        var image = o.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        image.SetAlpha(0.5f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), image.Color);

        // The cast holds because the object was constructed with a RectTransform.
        var rect = (RectTransform)o.Transform;
        rect.SizeDelta = new Vector2(10, 20);
        rect.SetSizeDeltaWidth(33);
        Assert.Equal(new Vector2(33, 20), rect.SizeDelta);
    }
}
