using System.Numerics;
using Zelvora.Engine.Scene;

namespace Zelvora.Engine.UI;

/// <summary>
/// A screen-space surface for UI. A root canvas covers the window (its rectangle is the window
/// size divided by the scale factor); canvases draw in ascending sort order, so a higher order is
/// drawn over a lower one and is hit first. A canvas under another draws with it unless it
/// overrides the sorting.
/// </summary>
public sealed class Canvas : UiComponent
{
    private int _sortingOrder;
    private bool _overrideSorting;

    public int SortingOrder { get => _sortingOrder; set => UiChanges.SetLayout(ref _sortingOrder, value); }

    /// <summary>A nested canvas that draws as its own layer with its own sort order.</summary>
    public bool OverrideSorting { get => _overrideSorting; set => UiChanges.SetLayout(ref _overrideSorting, value); }

    /// <summary>Window pixels per canvas unit (set by a canvas scaler; 1 without one).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    public RectTransform RectTransform => Owner.Transform as RectTransform
        ?? throw new InvalidOperationException($"canvas '{Owner.Name}' needs a RectTransform");

    /// <summary>True for a canvas that draws as its own layer.</summary>
    public bool IsRootLayer => OverrideSorting || Owner.Parent?.GetComponentInParent<Canvas>() == null;

    /// <summary>The top canvas above this one (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = Owner.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Canvas>() is { } pc) c = pc;
            return c;
        }
    }

    /// <summary>Makes a root canvas object ready to hold UI (with a portrait reference scaler).</summary>
    public static Canvas Create(string name, int sortingOrder = 0, Vector2? referenceResolution = null, float matchWidthOrHeight = 0f)
    {
        var go = new SceneObject(name, new RectTransform());
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = referenceResolution ?? CanvasScaler.PortraitReference;
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        canvas.UpdateRootGeometry();
        return canvas;
    }

    protected override void Awake() => UiSystem.For(Owner.World).Register(this);

    protected override void OnDestroy() => UiSystem.For(Owner.World).Unregister(this);

    // which canvases draw and take hits (also for a canvas under a plain transform, whose changes go untold)
    protected override void OnEnable() => UiChanges.LayoutChanged();

    protected override void OnDisable() => UiChanges.LayoutChanged();

    /// <summary>A root canvas follows the window: size, position and scale.</summary>
    internal void UpdateRootGeometry()
    {
        if (Owner.Parent?.GetComponentInParent<Canvas>() != null) return;
        var scaler = GetComponent<CanvasScaler>();
        float w = Math.Max(1, App.ScreenWidth), h = Math.Max(1, App.ScreenHeight);
        // A hidden canvas keeps the geometry it shows with: whatever is sized from its rect while
        // hidden (to be shown next) must come out the same as when it is visible.
        ScaleFactor = scaler is { Enabled: true, IsDestroyed: false } ? scaler.ComputeScaleFactor(w, h) : 1f;
        var rt = RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, h) / ScaleFactor;
        rt.AnchoredPosition = new Vector2(w / 2, h / 2);
        rt.LocalScale = new Vector3(ScaleFactor, ScaleFactor, 1);
        rt.LocalRotation = Quaternion.Identity;
    }
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Scales a root canvas from a reference resolution: the canvas keeps the reference width (match 0),
/// the reference height (match 1) or a logarithmic blend of the two.
/// </summary>
public sealed class CanvasScaler : Scene.Component
{
    public static readonly Vector2 PortraitReference = new(1080, 1920);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = PortraitReference;
    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }
    public float ConstantScaleFactor { get; set; } = 1f;

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return Math.Max(1e-4f, ConstantScaleFactor);
        float logW = MathF.Log2(screenWidth / Math.Max(1, ReferenceResolution.X));
        float logH = MathF.Log2(screenHeight / Math.Max(1, ReferenceResolution.Y));
        float m = Math.Clamp(MatchWidthOrHeight, 0, 1);
        return MathF.Pow(2, logW + (logH - logW) * m);
    }
}

/// <summary>
/// Opacity and input switches for a subtree; nested groups multiply their alpha and combine their
/// switches unless a group ignores its parents.
/// </summary>
public sealed class CanvasGroup : UiComponent
{
    private float _alpha = 1f;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public float Alpha { get => _alpha; set => SetProperty(ref _alpha, Math.Clamp(value, 0f, 1f), UiDirty.Appearance); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get => _blocksRaycasts; set => UiChanges.SetLayout(ref _blocksRaycasts, value); }
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set => UiChanges.SetLayout(ref _ignoreParentGroups, value); }

    // hit testing reads the groups over a canvas too, plain transforms among them
    protected override void OnEnable() => UiChanges.LayoutChanged();

    protected override void OnDisable() => UiChanges.LayoutChanged();

    /// <summary>The combined state over an object: alpha product, and whether input reaches it.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Resolve(SceneObject o)
    {
        float alpha = 1;
        bool interactable = true, blocks = true;
        for (var p = o; p != null; p = p.Parent)
        {
            var components = p.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                alpha *= g.Alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksRaycasts;
                if (g.IgnoreParentGroups) return (alpha, interactable, blocks);
            }
        }
        return (alpha, interactable, blocks);
    }
}
