/// <summary>
/// The placement tools. The member names are part of stored preference keys ("TripleVerctical_gameTool"),
/// so they keep their spelling.
/// </summary>
public enum GameToolType
{
    /// <summary>One cell.</summary>
    Single = 0,

    /// <summary>Three cells in a row.</summary>
    TripleHorizontal = 1,

    /// <summary>Three cells in a column.</summary>
    TripleVerctical = 2,
}
