using System.Numerics;

/// <summary>The board as the pen sees it: its selected cells, where they sit, and the diamonds it puts on them.</summary>
public sealed class BoardPenGrid : IPenGrid
{
    private readonly BoardPlane _board;

    public BoardPenGrid(BoardPlane board) => _board = board;

    public Node? SelectedNode(int x, int y) => _board.SelectedNode(x, y);

    public (int X, int Y) IndexAt(Vector3 point) => _board.IndexAt(point);

    public Vector3 CellTop(int x, int y) => _board.GetPosition(x, y);

    public void PlaceDiamond(Node node, ColorItemInfo colour) => _board.Fill(node, colour);
}
