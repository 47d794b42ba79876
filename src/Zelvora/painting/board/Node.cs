/// <summary>
/// One board cell in play: where it lies, its colour number, and whether it is selected for
/// painting and already carries a diamond. The grid makes one per cell of an open zone.
/// </summary>
public partial class Node
{
    public Node(int x, int y, int number)
    {
        X = x;
        Y = y;
        Number = number;
    }

    /// <summary>Column, from the left of the picture.</summary>
    public int X { get; }

    /// <summary>Row, from the bottom of the picture.</summary>
    public int Y { get; }

    public int Number { get; }

    public bool IsSelected { get; set; }

    public bool IsComplete { get; set; }

    public override string ToString() => $"Node({X}, {Y}) #{Number}";
}
