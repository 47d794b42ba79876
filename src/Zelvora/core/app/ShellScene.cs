using Zelvora.Engine;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;

namespace Zelvora.Boot;

/// <summary>The first scene of the shell: the game's name on its background.</summary>
public sealed class ShellTitle : Component
{
    public static readonly Color32 Background = new(38, 48, 92);
    public static readonly Color32 Ink = new(250, 236, 190);

    private Action<IGraphics>? _draw;

    protected override void OnEnable()
    {
        _draw = Draw;
        Owner.World.AddRenderer(0, _draw);
    }

    protected override void OnDisable()
    {
        if (_draw != null) Owner.World.RemoveRenderer(_draw);
    }

    private static void Draw(IGraphics g)
    {
        g.Clear(Background);
        const string title = "Zelvora";
        var size = Math.Max(24, g.Width / 7);
        g.DrawText(title, (g.Width - g.MeasureText(title, size)) / 2, g.Height / 2 - size, size, Ink);
        const string sub = "diamond painting";
        var subSize = Math.Max(12, size / 3);
        g.DrawText(sub, (g.Width - g.MeasureText(sub, subSize)) / 2, g.Height / 2 + subSize / 2, subSize, Ink);
    }

    public static void Build()
    {
        new SceneObject("Shell").AddComponent<ShellTitle>();
        ShellServices.Build();
    }
}
