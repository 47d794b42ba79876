using System.Numerics;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace CustomUI
{
    /// <summary>A child's rank in an ordered layout group; a child without one ranks 0.</summary>
    public class LayoutOrderPosition : UiComponent
    {
        private int _position;

        public int Position { get => _position; set => SetProperty(ref _position, value, UiDirty.Layout); }
    }

    /// <summary>A row or column group that places its children by rank, ties in hierarchy order.</summary>
    public abstract class CustomHorizontalOrVerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
    {
        private readonly List<RectTransform> _ordered = new();

        protected override IReadOnlyList<RectTransform> OrderedChildren
        {
            get
            {
                _ordered.Clear();
                // OrderBy is stable: equal ranks keep their hierarchy order
                _ordered.AddRange(RectChildren.OrderBy(c => c.Owner.GetComponent<LayoutOrderPosition>()?.Position ?? 0));
                return _ordered;
            }
        }
    }

    public class CustomVerticalLayoutGroup : CustomHorizontalOrVerticalLayoutGroup
    {
        public override void CalculateLayoutInputHorizontal()
        {
            base.CalculateLayoutInputHorizontal();
            CalcAlongAxis(0, true);
        }

        public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
        public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
        public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
    }

    /// <summary>
    /// A grid whose rows start where a full row would: a short first row keeps its cells in the
    /// columns they would have in a full one instead of being centred on its own.
    /// </summary>
    public class CustomGridLayoutGroup : GridLayoutGroup
    {
        // the full column count, not the one in use, fixes where a row starts
        protected override int ColumnsForStartOffset(int columnCount, int columnsInUse) =>
            columnCount == int.MaxValue ? columnsInUse : columnCount;
    }
}

/// <summary>Scales itself uniformly so that its width matches its parent's, whenever its size changes.</summary>
public class ScaleXWithParectRectWidth : Component, IRectSizeListener
{
    protected override void Start() => Fit();

    protected override void OnEnable() => Fit();

    public void OnRectSizeChanged() => Fit();

    private void Fit()
    {
        if (Owner.Transform is not RectTransform own || Owner.Parent?.Transform is not RectTransform parent) return;
        float width = own.Rect.Width;
        if (width <= 0) return;
        float s = parent.Rect.Width / width;
        if (own.LocalScale.X != s) own.LocalScale = new Vector3(s, s, 1);
    }
}
