using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;

namespace Tools
{
    /// <summary>
    /// The screen's size and insets, captured once before the first scene loads. A desktop window
    /// has no status bar and no cut-out, so both offsets are 0 there.
    /// </summary>
    public static class ScreenSizes
    {
        private static bool _initialized;

        public static float TopOffset { get; private set; }
        public static float BottomOffset { get; private set; }
        public static float ScreenHeight { get; private set; }
        public static float ScreenWidth { get; private set; }

        public static void Initialize()
        {
            if (_initialized) return;
            var safe = ScreenToolWrapper.SafeAreaPixels();
            ScreenHeight = App.ScreenHeight;
            ScreenWidth = App.ScreenWidth;
            TopOffset = ScreenSizesExtensions.StatusBarHeight;
            BottomOffset = safe.Y;
            _initialized = true;
        }

        static ScreenSizes() => ProcessState.Register("ScreenSizes.ScreenSizes", ResetForTests);

        internal static void ResetForTests()
        {
            _initialized = false;
            TopOffset = BottomOffset = ScreenHeight = ScreenWidth = 0;
        }
    }

    /// <summary>The status bar's height: a desktop window has none.</summary>
    public static class ScreenSizesExtensions
    {
        /// <summary>The status-bar height in pixels, as the platform reports it; a missing or negative answer is 0.</summary>
        internal static Func<int> StatusBarSource { get; set; } = () => 0;

        private static int? _statusBarHeight;

        public static int StatusBarHeight => _statusBarHeight ??= GetAndroidStatusBarHeight();

        public static int GetAndroidStatusBarHeight() => Math.Max(0, StatusBarSource());

        static ScreenSizesExtensions() => ProcessState.Register("ScreenSizes.ScreenSizesExtensions", ResetForTests);

        internal static void ResetForTests()
        {
            _statusBarHeight = null;
            StatusBarSource = () => 0;
        }
    }
}

/// <summary>
/// Screen queries the UI asks of the platform: density (the window's DPI scale on a desktop), the
/// top cut-out inset, the safe area and the tablet test.
/// </summary>
public static class ScreenToolWrapper
{
    private static float s_density = -1;

    /// <summary>The platform's density answer; the desktop's is the window's DPI scale.</summary>
    internal static Func<float> DensitySource { get; set; } = () => DisplayMetrics.DpiScale;

    /// <summary>The top inset in pixels the platform reports; a desktop window has none.</summary>
    internal static Func<int> TopInsetSource { get; set; } = () => 0;

    /// <summary>The safe area in pixels (origin bottom-left): the whole window on a desktop.</summary>
    internal static Func<Rect> SafeAreaSource { get; set; } = () => new Rect(0, 0, App.ScreenWidth, App.ScreenHeight);

    /// <summary>The tablet query; the desktop answers from the window's shape (wider than 2:3).</summary>
    internal static Func<bool> TabletSource { get; set; } = () => App.ScreenHeight < App.ScreenWidth * 1.5f;

    /// <summary>Pixels per density-independent unit, read once; never 0 nor negative.</summary>
    public static float Density
    {
        get
        {
            if (s_density < 0)
            {
                var answer = DensitySource();
                // a zero answer would make every inset infinite: it counts as "no scaling" instead
                if (answer == 0 || float.IsNaN(answer)) answer = 1;
                if (answer > 0) s_density = answer;
                else return 1; // a negative answer is asked again next time
            }
            return s_density;
        }
    }

    public static float IphoneXExtraPixels
    {
        get
        {
            int pixels = TopInsetSource();
            float density = Density;
            Log.Info("height: " + pixels + "; " + density.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return pixels / density;
        }
    }

    public static float IphoneXExtraBottomPixels => 0;

    public static bool IsTablet() => TabletSource();

    internal static Rect SafeAreaPixels() => SafeAreaSource();

    static ScreenToolWrapper() => ProcessState.Register("ScreenSizes.ScreenToolWrapper", ResetForTests);

    internal static void ResetForTests()
    {
        s_density = -1;
        DensitySource = () => DisplayMetrics.DpiScale;
        TopInsetSource = () => 0;
        SafeAreaSource = () => new Rect(0, 0, App.ScreenWidth, App.ScreenHeight);
        TabletSource = () => App.ScreenHeight < App.ScreenWidth * 1.5f;
    }
}
