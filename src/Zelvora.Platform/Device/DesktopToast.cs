using Zelvora.Engine;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;

namespace Zelvora.Platform.Device;

/// <summary>
/// Short messages shown over the game, near the bottom of the window, for two seconds of real
/// time; a new message replaces the one on screen.
/// </summary>
public static class DesktopToast
{
    public const float ShortSeconds = 2f;

    private static ToastView? _view;

    /// <summary>The message on screen, or null.</summary>
    public static string? Current => _view is { IsDestroyed: false } view ? view.Message : null;

    public static void Show(string message)
    {
        if (string.IsNullOrEmpty(message))
            return;
        if (_view == null || _view.IsDestroyed || _view.Owner.World != EngineLoop.Current)
        {
            var owner = new SceneObject("Toast");
            owner.KeepAcrossScenes();
            _view = owner.AddComponent<ToastView>();
        }
        _view.Show(message, ShortSeconds);
    }

    private sealed class ToastView : Component
    {
        private static readonly Color32 Ink = new(255, 255, 255);
        private Action<IGraphics>? _draw;
        private double _hideAt;

        public string? Message { get; private set; }

        public void Show(string message, float seconds)
        {
            Message = message;
            _hideAt = Time.UnscaledTime + seconds;
        }

        protected override void OnEnable()
        {
            _draw = Draw;
            Owner.World.AddRenderer(10000, _draw);
        }

        protected override void OnDisable()
        {
            if (_draw != null) Owner.World.RemoveRenderer(_draw);
        }

        protected override void Update()
        {
            if (Message != null && Time.UnscaledTime >= _hideAt)
                Message = null;
        }

        private void Draw(IGraphics g)
        {
            if (Message == null)
                return;
            var size = Math.Max(14, g.Width / 28);
            var width = g.MeasureText(Message, size);
            g.DrawText(Message, (g.Width - width) / 2, g.Height - size * 4, size, Ink);
        }
    }
}
