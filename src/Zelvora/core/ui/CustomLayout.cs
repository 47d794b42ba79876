using System.Numerics;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace CustomUI
{
    /// <summary>A child's rank in an ordered layout group; a child without one ranks 0.</summary>
    public class LayoutOrderPosition : Component
    {

        // the groups that read it are laid out every frame, so a new rank needs no notice
        public int Position { get; set; }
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
        public override void SetLayoutHorizontal() => SetCellsAlongAxisCustom(0);
        public override void SetLayoutVertical() => SetCellsAlongAxisCustom(1);

        private void SetCellsAlongAxisCustom(int axis)
        {
            int n = RectChildren.Count;
            if (axis == 0)
            {
                foreach (var child in RectChildren)
                {
                    child.AnchorMin = new Vector2(0, 1);
                    child.AnchorMax = new Vector2(0, 1);
                    child.SizeDelta = CellSize;
                }
                return;
            }
            if (n == 0) return;
            var (cellCountX, cellCountY) = CellCounts();
            int cornerX = (int)StartCorner % 2, cornerY = (int)StartCorner / 2;
            int cellsPerMainAxis, actualX, actualY;
            if (StartAxis == GridAxis.Horizontal)
            {
                cellsPerMainAxis = cellCountX;
                actualX = Math.Clamp(cellCountX, 1, n);
                actualY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
            }
            else
            {
                cellsPerMainAxis = cellCountY;
                actualY = Math.Clamp(cellCountY, 1, n);
                actualX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
            }
            // the full column count, not the actual one, fixes where a row starts
            int fullX = cellCountX == int.MaxValue ? actualX : cellCountX;
            var start = new Vector2(
                GetStartOffset(0, fullX * CellSize.X + (fullX - 1) * Spacing.X),
                GetStartOffset(1, actualY * CellSize.Y + (actualY - 1) * Spacing.Y));
            for (int i = 0; i < n; i++)
            {
                int px, py;
                if (StartAxis == GridAxis.Horizontal) { px = i % cellsPerMainAxis; py = i / cellsPerMainAxis; }
                else { px = i / cellsPerMainAxis; py = i % cellsPerMainAxis; }
                if (cornerX == 1) px = actualX - 1 - px;
                if (cornerY == 1) py = actualY - 1 - py;
                PlaceCell(RectChildren[i], start, px, py);
            }
        }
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
