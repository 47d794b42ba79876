using Zelvora.Engine.Rendering;

/// <summary>
/// One board cell in play: where it lies, its colour number, and whether it is selected for
/// painting and already carries a diamond. The grid makes one per cell of an open zone and of
/// the zones around it, the first time the cell is needed.
/// </summary>
public partial class Node
{
    public Node(int x, int y, int number)
    {
        X = x;
        Y = y;
        Number = number;
    }

    /// <summary>A cell whose view comes from the grid's views of its zone (none for a finished zone).</summary>
    public Node(int x, int y, int number, Func<INodeView?> viewSource) : this(x, y, number) => NodeView = viewSource();

    /// <summary>Column, from the left of the picture.</summary>
    public int X { get; }

    /// <summary>Row, from the bottom of the picture.</summary>
    public int Y { get; }

    public (int X, int Y) Index => (X, Y);

    public int Number { get; }

    public bool IsSelected { get; set; }

    public bool IsComplete { get; set; }

    /// <summary>The highlight colour of the cell.</summary>
    public Color SelectColor { get; private set; }

    public INodeView? NodeView { get; }

    /// <summary>Marks the cell painted or not: a painted cell leaves the highlighted group at once.</summary>
    public void SetComplete(bool value)
    {
        IsComplete = value;
        IsSelected = !value;
        NodeView?.ActivateText(!value);
        if (value) NodeView?.SelectNode(false);
    }

    public void Initialize(Color color)
    {
        IsSelected = false;
        SelectColor = color;
        NodeView?.Initialize(this);
    }

    public void SelectNode(bool isSelect)
    {
        if (IsComplete) return;
        IsSelected = isSelect;
        NodeView?.SelectNode(isSelect);
    }

    public void ActivateView(bool isActivate, bool outsideZone) => NodeView?.ActivateView(isActivate, outsideZone);

    public void DespawnNode()
    {
        IsSelected = false;
        NodeView?.SelectNode(false);
        ActivateView(false, false);
    }

    public override string ToString() => $"Node({X}, {Y}) #{Number}";
}

/// <summary>The view of a cell.</summary>
public interface INodeView
{
    void Initialize(Node node);

    void ActivateView(bool isActivate, bool outSideZone);

    void ActivateText(bool isActivate);

    void SelectNode(bool isSelect);
}
