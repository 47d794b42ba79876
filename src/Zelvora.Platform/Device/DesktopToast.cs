/*
 * Shows every message through one toast view, which is kept across scenes and reused. The static
 * Show makes the canvas and view when none is usable, then hands the text to the view, which
 * stamps a start and an end time. From these two times Update works out the opacity each frame,
 * and it clears the message once the end is reached. The view's Show writes to the label and image
 * that Awake builds, so Awake must have run first.
 */
using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace Zelvora.Platform.Device;

/// <summary>
/// Short messages shown over the game as a dark pill near the bottom of the window, for two
/// seconds of real time with a soft fade; a new message replaces the one on screen. The toast
/// takes no input.
/// </summary>
public static class DesktopToast
{
    public const float ShortSeconds = 2f;

    /// <summary>Above every window and popup.</summary>
    public const int SortingOrder = 5000;

    private static ToastView? _view;

    /// <summary>The message on screen, or null.</summary>
    public static string? Current => _view is { IsDestroyed: false } view ? view.Message : null;

    public static void Show(string message)
    {
        // An empty message leaves the toast already on screen untouched.
        if (string.IsNullOrEmpty(message))
            return;
        // The static field can outlive the world its view was made in, so a view from another
        // world is replaced like a destroyed one.
        if (_view == null || _view.IsDestroyed || _view.Owner.World != EngineLoop.Current)
        {
            var canvas = Canvas.Create("Toast", SortingOrder);
            canvas.Owner.KeepAcrossScenes();
            _view = canvas.Owner.AddComponent<ToastView>();
        }
        _view.Show(message, ShortSeconds);
    }

    private sealed class ToastView : Component
    {
        private const float Fade = 0.2f;
        private static Sprite? _pill;

        private CanvasGroup? _group;
        private Label? _label;
        private Image? _face;
        private double _shownAt;
        private double _hideAt;

        public string? Message { get; private set; }

        protected override void Awake()
        {
            _group = Owner.AddComponent<CanvasGroup>();
            _group.Alpha = 0;
            _face = Owner.CreateChild("Pill").AddComponent<Image>();
            // The sprite is static: the first view draws it and later views share it.
            _face.Sprite = _pill ??= MakePill();
            _face.Type = ImageType.Sliced;
            _face.Color = new Color(0.12f, 0.16f, 0.26f, 0.92f);
            _face.RaycastTarget = false;
            _label = _face.Owner.CreateChild("Text").AddComponent<Label>();
            _label.FontSize = 40;
            _label.FontStyle = FontStyle.Bold;
            _label.Color = Color.White;
            _label.Alignment = TextAnchor.MiddleCenter;
            _label.RaycastTarget = false;
            _label.Wrap = true;
            _label.RectTransform.Stretch(48, 24, 48, 24);
        }

        public void Show(string message, float seconds)
        {
            Message = message;
            _label!.Text = message;
            // The line count is estimated from the length at 34 characters a line: 33 characters
            // give 1 line, 34 give 2, and 68 or more give 3, for heights of 120, 176 and 232.
            var lines = Math.Clamp(message.Length / 34 + 1, 1, 3);
            _face!.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(880, 56 * lines + 64), new Vector2(0, 380), new Vector2(0.5f, 0));
            _shownAt = Time.UnscaledTime;
            _hideAt = _shownAt + seconds;
        }

        protected override void Update()
        {
            if (Message == null) return;
            var now = Time.UnscaledTime;
            if (now >= _hideAt)
            {
                Message = null;
                _group!.Alpha = 0;
                return;
            }
            // The lower of the two ramps wins: a 2 second toast has alpha 0.5 at 0.1 s, 1 from 0.2
            // s to 1.8 s, and 0.5 again at 1.9 s.
            _group!.Alpha = (float)Math.Clamp(Math.Min((now - _shownAt) / Fade, (_hideAt - now) / Fade), 0, 1);
        }

        /// <summary>A white capsule for 9-slicing: round ends of radius 32.</summary>
        private static Sprite MakePill()
        {
            const int size = 64;
            const float radius = 32;
            var t = new Texture2D(size, size) { Name = "toast-pill", Filter = FilterMode.Bilinear };
            for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // The edge is softened over one pixel: a distance of 31.5 gives alpha 1, 32 gives
                // 0.5 and 32.5 gives 0.
                t.SetPixel(x, y, Color.White with { A = Math.Clamp(radius - d + 0.5f, 0, 1) });
            }
            t.Apply();
            return new Sprite(t, border: new Vector4(radius, radius, radius, radius), name: "toast-pill");
        }
    }
}
