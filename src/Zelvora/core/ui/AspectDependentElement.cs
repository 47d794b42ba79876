/*
 * Fits layout properties to the screen's aspect by interpolating in small tables of points. The
 * base component measures the window in Start, and again in Update when its shape has changed,
 * then calls UpdateInternal. The table-driven subclasses look the aspect up in AspectTable and
 * hand the result to Apply, where a concrete class writes it to its own object or a component
 * beside it. The measured aspect is static and shared, while each element remembers the one it
 * last applied. An empty table, or a missing target component, leaves the property as it was.
 */
using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace TessorUI.Tools
{
    /// <summary>One point of an aspect table: at this screen aspect (height / width), this value.</summary>
    [Serializable]
    public struct AspectValue
    {
        public float aspect;
        public float value;

        public AspectValue(float aspect, float value) { this.aspect = aspect; this.value = value; }
    }

    /// <summary>One point of a two-value aspect table.</summary>
    [Serializable]
    public struct AspectVector2
    {
        public float aspect;
        public float x;
        public float y;

        public AspectVector2(float aspect, float x, float y) { this.aspect = aspect; this.x = x; this.y = y; }
    }

    /// <summary>Interpolation in an aspect table.</summary>
    public static class AspectTable
    {
        /// <summary>
        /// The value at an aspect: the points sorted by aspect (stable), the first value below the
        /// first point, the last at or beyond the last, linear in between; null for an empty table.
        /// </summary>
        public static Vector2? Lookup(IReadOnlyList<AspectVector2> points, float aspect)
        {
            if (points.Count == 0) return null;
            // Sorts a copy, so the caller's list keeps its order; points at the same aspect stay
            // in listed order, which decides which of them wins below.
            var sorted = points.Select((p, i) => (p, i)).OrderBy(t => t.p.aspect).ThenBy(t => t.i).Select(t => t.p).ToList();
            var last = sorted[^1];
            // A table with one point ends here or at the next check, so it gives its value at any
            // aspect.
            if (aspect >= last.aspect) return new Vector2(last.x, last.y);
            var first = sorted[0];
            if (aspect < first.aspect) return new Vector2(first.x, first.y);
            for (int i = 1; i < sorted.Count; i++)
            {
                var b = sorted[i];
                // Stops at the first point strictly beyond the aspect. Two points at 1.5 thus make
                // a step: just below 1.5 the value heads for the first one, at 1.5 exactly it is
                // the second one's.
                if (b.aspect <= aspect) continue;
                var a = sorted[i - 1];
                float width = b.aspect - a.aspect;
                // two points at one aspect make an empty segment: nothing lies inside it
                if (width <= 0) continue;
                // With points 1.3333 -> 0 and 1.7778 -> 1, aspect 1.5 gives t = 0.1667 / 0.4445,
                // about 0.375, and so the value 0.375.
                float t = Math.Clamp((aspect - a.aspect) / width, 0, 1);
                return new Vector2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
            }
            return new Vector2(last.x, last.y);
        }

        /// <summary>
        /// Carries the single value as x with a dummy y, so both table kinds follow the same rules;
        /// an empty table's null passes through.
        /// </summary>
        public static float? Lookup(IReadOnlyList<AspectValue> points, float aspect) =>
            Lookup(points.Select(p => new AspectVector2(p.aspect, p.value, 0)).ToList(), aspect)?.X;
    }

    /// <summary>
    /// Sets one layout property from the screen's aspect when its object starts. On a desktop the
    /// window can change shape, so a new window aspect applies the table again.
    /// </summary>
    public abstract class AspectDependentElement : Component
    {
        /// <summary>
        /// Negative means not measured yet; a real aspect is never below zero.
        /// </summary>
        private static float _aspect = -1;
        /// <summary>
        /// Kept per element because the first one to notice a new window shape already updates the
        /// shared aspect; comparing with that would make the others miss the change.
        /// </summary>
        private float _appliedAspect = -1;

        /// <summary>The screen aspect (height / width in pixels), computed on first use.</summary>
        public static float Aspect
        {
            get
            {
                if (_aspect < 0) _aspect = WindowAspect();
                return _aspect;
            }
        }

        /// <summary>
        /// The cast keeps the division from truncating, and a width of 0 counts as 1. A 1080 x 1920
        /// window gives 1.7778.
        /// </summary>
        private static float WindowAspect() => App.ScreenHeight / (float)Math.Max(1, App.ScreenWidth);

        protected override void Start()
        {
            // This may be a cached aspect from before a resize; the next Update compares it with
            // the live window and corrects it.
            _appliedAspect = Aspect;
            UpdateInternal();
        }

        protected override void Update()
        {
            float now = WindowAspect();
            // Exact comparison is enough: an unchanged pixel size gives the identical float.
            if (now == _appliedAspect) return;
            // Must be stored before UpdateInternal, whose lookups read the shared Aspect.
            _aspect = now;
            _appliedAspect = now;
            UpdateInternal();
        }

        protected virtual void UpdateInternal() { }

        static AspectDependentElement() => ProcessState.Register("AspectDependentElement.AspectDependentElement", ResetForTests);

        /// <summary>
        /// Makes the next read of Aspect measure the window again; elements keep their own applied
        /// aspect.
        /// </summary>
        internal static void ResetForTests() => _aspect = -1;
    }

    public abstract class AspectDependentFloatElement : AspectDependentElement
    {
        public List<AspectValue> _values = new() { new(1.3333f, 0), new(1.7778f, 1) };

        protected override void UpdateInternal()
        {
            // A null result skips Apply, so an empty table does not write a zero.
            if (AspectTable.Lookup(_values, Aspect) is { } v) Apply(v);
        }

        protected virtual void Apply(float value) { }
    }

    public abstract class AspectDependentVector2Element : AspectDependentElement
    {
        public List<AspectVector2> _values = new() { new(1.3333f, 0, 0), new(1.7778f, 1, 1) };

        protected override void UpdateInternal()
        {
            if (AspectTable.Lookup(_values, Aspect) is { } v) Apply(v);
        }

        protected virtual void Apply(Vector2 value) { }
    }

    /// <summary>
    /// Drives up to four sizes from two tables, x for width and y for height; a size whose flag is
    /// off is not written.
    /// </summary>
    public class AspectDependentLayoutElement : AspectDependentElement
    {
        public bool _minWidth;
        public bool _minHeight;
        public bool _prefferedWidth;
        public bool _prefferedHeight;
        public List<AspectVector2> _minSizes = new() { new(1.3333f, 0, 0), new(1.7778f, 1, 1) };
        public List<AspectVector2> _prefferedSizes = new() { new(1.3333f, 0, 0), new(1.7778f, 1, 1) };

        protected override void UpdateInternal()
        {
            var layout = GetComponent<LayoutElement>();
            if (layout == null) return;
            if (AspectTable.Lookup(_prefferedSizes, Aspect) is { } p)
            {
                if (_prefferedWidth) layout.PreferredWidth = p.X;
                if (_prefferedHeight) layout.PreferredHeight = p.Y;
            }
            if (AspectTable.Lookup(_minSizes, Aspect) is { } m)
            {
                if (_minWidth) layout.MinWidth = m.X;
                if (_minHeight) layout.MinHeight = m.Y;
            }
        }
    }

    public class AspectDependentCanvasScaler : AspectDependentFloatElement
    {
        protected override void Apply(float value)
        {
            if (GetComponent<CanvasScaler>() is not { } scaler) return;
            // Only the reference width follows the table; the height is kept.
            scaler.ReferenceResolution = new Vector2(value, scaler.ReferenceResolution.Y);
        }
    }

    public class AspectDependentFontSize : AspectDependentFloatElement
    {
        protected override void Apply(float value)
        {
            if (GetComponent<Label>() is not { } text) return;
            // Halves go to the even neighbour: 24.5 becomes 24, 25.5 becomes 26.
            text.FontSize = (int)MathF.Round(value, MidpointRounding.ToEven);
            // Best-fit text takes its upper limit from the table too, so the limit moves with the
            // font size.
            if (text.BestFit) text.BestFitMaxSize = text.FontSize;
        }
    }

    public class AspectDependentGridColumnCount : AspectDependentFloatElement
    {
        protected override void Apply(float value)
        {
            // The interpolated count switches about halfway between whole numbers; 2.5 still gives
            // 2 columns, 3.5 gives 4.
            if (GetComponent<GridLayoutGroup>() is { } grid) grid.ConstraintCount = (int)MathF.Round(value, MidpointRounding.ToEven);
        }
    }

    public class AspectDependentScale : AspectDependentFloatElement
    {
        protected override void Apply(float value) => Owner.Transform.LocalScale = new Vector3(value, value, 1);
    }

    public class AspectDependentSpacing : AspectDependentFloatElement
    {
        protected override void Apply(float value)
        {
            if (GetComponent<HorizontalOrVerticalLayoutGroup>() is { } group) group.Spacing = value;
        }
    }

    public class AspectDependentAnchoredPosition : AspectDependentVector2Element
    {
        /// <summary>
        /// The cast throws on an object whose transform is not a RectTransform, so this belongs on
        /// UI objects only.
        /// </summary>
        protected override void Apply(Vector2 value) => ((RectTransform)Owner.Transform).AnchoredPosition = value;
    }

    public class AspectDependentGridSpacing : AspectDependentVector2Element
    {
        protected override void Apply(Vector2 value)
        {
            if (GetComponent<GridLayoutGroup>() is { } grid) grid.Spacing = value;
        }
    }

    public class AspectDependentLocalPosition : AspectDependentVector2Element
    {
        protected override void Apply(Vector2 value)
        {
            var t = Owner.Transform;
            // The table has no depth, so the current z is carried over.
            t.LocalPosition = new Vector3(value.X, value.Y, t.LocalPosition.Z);
        }
    }

    public class AspectDependentPivot : AspectDependentVector2Element
    {
        protected override void Apply(Vector2 value) => ((RectTransform)Owner.Transform).Pivot = value;
    }

    public class AspectDependentSizeDelta : AspectDependentVector2Element
    {
        protected override void Apply(Vector2 value) => ((RectTransform)Owner.Transform).SizeDelta = value;
    }

    /// <summary>
    /// Reads the pair as a horizontal span: x is the left anchor, y the right one. The vertical
    /// anchors stay as they are.
    /// </summary>
    public class AspectDependentXAnchors : AspectDependentVector2Element
    {
        protected override void Apply(Vector2 value)
        {
            var rt = (RectTransform)Owner.Transform;
            rt.AnchorMin = new Vector2(value.X, rt.AnchorMin.Y);
            rt.AnchorMax = new Vector2(value.Y, rt.AnchorMax.Y);
        }
    }
}

public class AspectDependentGridSize : TessorUI.Tools.AspectDependentVector2Element
{
    protected override void Apply(Vector2 value)
    {
        if (GetComponent<GridLayoutGroup>() is { } grid) grid.CellSize = value;
    }
}

/// <summary>
/// Takes x as the left padding and y as the right, keeping top and bottom. Fractions are cut toward
/// zero, so 12.9 becomes 12, unlike the rounding used for font sizes.
/// </summary>
public class AspectDependentHorizontalPadding : TessorUI.Tools.AspectDependentVector2Element
{
    protected override void Apply(Vector2 value)
    {
        if (GetComponent<LayoutGroup>() is not { } group) return;
        var p = group.Padding;
        // assigning a new padding is what makes the group lay out again
        group.Padding = new RectOffset((int)value.X, (int)value.Y, p.Top, p.Bottom);
    }
}
