using System.Numerics;

/// <summary>The board plane as the pen sees it. Diamonds are the board's filled cells for now.</summary>
public sealed class BoardPenGrid : IPenGrid
{
    /// <summary>Height of a placed diamond's centre above the board.</summary>
    public const float DiamondTop = 0.08f;

    private readonly BoardPlane _board;

    public BoardPenGrid(BoardPlane board) => _board = board;

    public Node? SelectedNode(int x, int y) => _board.SelectedNode(x, y);

    public (int X, int Y) IndexAt(Vector3 point) => _board.IndexAt(point);

    public Vector3 CellTop(int x, int y) => _board.GetPosition(x, y) + new Vector3(0, DiamondTop, 0);

    public void PlaceDiamond(Node node, ColorItemInfo colour)
    {
        _ = colour;
        _board.Fill(node);
    }
}
