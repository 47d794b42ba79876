using System.Collections;
using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;

/// <summary>
/// The splash: covers the screen while the app starts and while it returns to the menu after a
/// long absence. It fades in and out over its own canvas, lives across scenes and is never in a
/// window stack.
/// </summary>
public class SplashWindow : BaseWindow
{
    public const float FadeSeconds = 0.3f;

    private Canvas? _canvas;
    private CanvasGroup? _canvasGroup;
    private bool _deactivation;

    public override BannerState BannerEnabled => BannerState.Disabled;

    /// <summary>The opacity of the whole splash.</summary>
    public float Alpha => _canvasGroup?.Alpha ?? 0;

    public bool CanvasOn => _canvas is { Enabled: true };

    /// <summary>A fade-out is running.</summary>
    public bool IsFadingOut => _deactivation;

    /// <summary>Builds the splash as a root object kept across scenes, hidden until it fades in.</summary>
    public static SplashWindow Create()
    {
        var canvas = Canvas.Create("Splash", WindowLook.SplashSortingOrder);
        var root = canvas.Owner;
        root.KeepAcrossScenes();
        var group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        SplashLook.Build(root);
        var splash = root.AddComponent<SplashWindow>();
        splash._canvas = canvas;
        splash._canvasGroup = group;
        splash.SetUp(root.Rect(), ActivateStyle.Custom);
        canvas.Enabled = false;
        return splash;
    }

    /// <summary>The fade-in for the start-up; does nothing unless the splash is hidden.</summary>
    public IEnumerator ActivateAsync()
    {
        _deactivation = false;
        if (State != WindowState.Inactive) yield break;
        if (_canvas != null) _canvas.Enabled = true;
        yield return FadeIn();
    }

    /// <summary>The fade-out for the start-up; does nothing unless the splash is shown and not already fading out.</summary>
    public IEnumerator DeactivateAsync1()
    {
        if (State != WindowState.Active || _deactivation) yield break;
        yield return FadeOut();
    }

    /// <summary>Starts the fade-out when needed and completes once the splash is hidden, whoever faded it.</summary>
    public async Task DeactivateAsync()
    {
        if (State == WindowState.Active && !_deactivation) StartRoutine(FadeOut());
        await Tools.TaskHelper.WaitUntil(() => State == WindowState.Inactive);
    }

    protected override IEnumerator CustomActivateRoutine() => FadeIn();

    protected override IEnumerator CustomDeactivateRoutine() => FadeOut();

    private IEnumerator FadeIn()
    {
        _deactivation = false;
        if (_canvas != null) _canvas.Enabled = true;
        SetAlpha(1);
        float e = 0;
        while (e <= FadeSeconds)
        {
            e += Time.DeltaTime;
            SetAlpha(Math.Clamp(e / FadeSeconds, 0f, 1f));
            yield return null;
        }
        State = WindowState.Active;
    }

    private IEnumerator FadeOut()
    {
        _deactivation = true;
        float e = 0;
        while (e <= FadeSeconds)
        {
            e += Time.DeltaTime;
            SetAlpha(1 - Math.Clamp(e / FadeSeconds, 0f, 1f));
            yield return null;
        }
        if (_canvas != null) _canvas.Enabled = false;
        _deactivation = false;
        State = WindowState.Inactive;
    }

    private void SetAlpha(float alpha)
    {
        if (_canvasGroup != null) _canvasGroup.Alpha = alpha;
    }
}

/// <summary>The splash's decoration: evenly spread rays around the centre, made once when it starts.</summary>
public class SplashRays : Component
{
    /// <summary>Builds one ray under the given parent.</summary>
    public Func<SceneObject, RectTransform>? _rayTemplate;

    public int _rayCount = 12;

    public IReadOnlyList<RectTransform> Rays => _rays;

    private readonly List<RectTransform> _rays = new();

    protected override void Start()
    {
        if (_rayTemplate == null) return;
        for (var i = 0; i < _rayCount; i++)
        {
            var ray = _rayTemplate(Owner);
            ray.LocalRotationZ = 360f / _rayCount * i;
            _rays.Add(ray);
        }
    }
}

/// <summary>How the splash looks: a deep gradient, slowly turning rays, a gem and the game's name.</summary>
public static class SplashLook
{
    public static Color Top { get; set; } = Color.FromHex("#3C7BFF");
    public static Color Bottom { get; set; } = Color.FromHex("#7FA8FF");
    public static Color Ink { get; set; } = Color.FromHex("#FFFFFF");

    public static void Build(SceneObject root)
    {
        var bg = root.CreateChild("Background").AddComponent<Image>();
        bg.Sprite = Gradient(Top, Bottom);
        bg.RectTransform.Stretch();

        var raysObj = root.CreateChild("Rays");
        raysObj.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10), new Vector2(0, 160));
        var rays = raysObj.AddComponent<SplashRays>();
        rays._rayCount = 12;
        rays._rayTemplate = parent =>
        {
            var ray = parent.CreateChild("Ray").AddComponent<Image>();
            ray.Sprite = RaySprite;
            ray.Color = Color.White with { A = 0.16f };
            ray.RaycastTarget = false;
            return ray.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(170, 1500), Vector2.Zero, new Vector2(0.5f, 0));
        };
        raysObj.Rect().TweenRotateZ(360, 90f).SetEase(Ease.Linear).SetLoops(-1);

        var gem = root.CreateChild("Gem").AddComponent<Image>();
        gem.Sprite = GemSprite;
        gem.RaycastTarget = false;
        gem.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(360, 300), new Vector2(0, 160));

        var title = WindowLook.AddLabel(root, "Title", "Zelvora", 150, FontStyle.Bold, Ink, TextAnchor.MiddleCenter);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 200), new Vector2(0, -140));
        title.Wrap = false;
        var sub = WindowLook.AddLabel(root, "Subtitle", "diamond painting", 52, FontStyle.Normal, Ink with { A = 0.85f }, TextAnchor.MiddleCenter);
        sub.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 90), new Vector2(0, -250));
        sub.Wrap = false;
    }

    private static Sprite? _ray;
    private static Sprite? _gem;

    /// <summary>A thin wedge, fading out toward its tip.</summary>
    private static Sprite RaySprite => _ray ??= MakeRay();

    private static Sprite GemSprite => _gem ??= MakeGem();

    private static Sprite Gradient(Color top, Color bottom)
    {
        var t = new Texture2D(1, 64) { Name = "splash-gradient", Filter = FilterMode.Bilinear };
        // row 0 is the top of the picture
        for (var y = 0; y < 64; y++) t.SetPixel(0, y, Color.Lerp(top, bottom, y / 63f));
        t.Apply();
        return new Sprite(t, name: "splash-gradient");
    }

    private static Sprite MakeRay()
    {
        const int w = 64, h = 256;
        var t = new Texture2D(w, h) { Name = "splash-ray", Filter = FilterMode.Bilinear };
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var along = y / (h - 1f);
            var half = 0.04f + 0.46f * along;
            var across = MathF.Abs((x + 0.5f) / w - 0.5f);
            var edge = Math.Clamp((half - across) * w * 0.5f, 0, 1);
            var fade = MathF.Sin(MathF.PI * Math.Clamp(along, 0, 1)) * (1 - along * 0.6f);
            t.SetPixel(x, y, Color.White with { A = edge * fade });
        }
        t.Apply();
        return new Sprite(t, name: "splash-ray");
    }

    /// <summary>A faceted gem: a crown of three facets over a pavilion of three.</summary>
    private static Sprite MakeGem()
    {
        const int w = 240, h = 200;
        var t = new Texture2D(w, h) { Name = "splash-gem", Filter = FilterMode.Bilinear };
        // y grows upward in these shapes (row 0 is the picture's top, so rows are flipped)
        var girdle = h * 0.62f;
        var tableHalf = w * 0.22f;
        var facets = new[]
        {
            Color.FromHex("#FFFFFF"), Color.FromHex("#DDE8FF"), Color.FromHex("#B9CEFF"),
            Color.FromHex("#CFE0FF"), Color.FromHex("#9DB8FF"), Color.FromHex("#7F9FFF"),
        };
        for (var py = 0; py < h; py++)
        for (var px = 0; px < w; px++)
        {
            float x = px + 0.5f - w / 2f, y = h - py - 0.5f;
            float a = 0;
            var c = facets[0];
            if (y >= girdle)
            {
                // crown: from the girdle (full width) up to the table (narrower)
                var up = (y - girdle) / (h - girdle);
                var half = w / 2f - (w / 2f - tableHalf) * up;
                a = Math.Clamp(half - MathF.Abs(x), 0, 1) * Math.Clamp(h - y, 0, 1);
                c = MathF.Abs(x) < tableHalf * (0.4f + 0.6f * up) ? facets[0] : x < 0 ? facets[1] : facets[2];
            }
            else
            {
                // pavilion: from the girdle down to the point
                var down = y / girdle;
                var half = w / 2f * down;
                a = Math.Clamp(half - MathF.Abs(x), 0, 1);
                c = MathF.Abs(x) < half * 0.33f ? facets[3] : x < 0 ? facets[4] : facets[5];
            }
            t.SetPixel(px, py, c with { A = a });
        }
        t.Apply();
        return new Sprite(t, name: "splash-gem");
    }
}
