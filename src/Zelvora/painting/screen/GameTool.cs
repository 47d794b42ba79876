using Tools;

/// <summary>
/// One placement tool and its stock. A counted tool keeps its uses in the preferences store under
/// "&lt;type&gt;_gameTool", so what is left at the end of a run stays for the next one.
/// </summary>
public sealed class GameTool
{
    /// <summary>The stored stock; none for an unlimited tool.</summary>
    private readonly PrefsInt? countPrefs;

    public GameTool(GameToolType type, int defaultCount, bool unlimited)
    {
        ToolType = type;
        Unlimit = unlimited;
        if (unlimited) return;
        countPrefs = new PrefsInt(KeyOf(type), defaultCount);
        Count = countPrefs.Value;
    }

    /// <summary>Uses left; a cached copy of the stored value.</summary>
    public int Count { get; private set; }

    /// <summary>An unlimited tool's stock is neither shown nor counted.</summary>
    public bool Unlimit { get; private set; }

    public GameToolType ToolType { get; }

    /// <summary>Raised after every change of <see cref="Count"/> or <see cref="Unlimit"/>.</summary>
    public event Action Updated = delegate { };

    /// <summary>The preference key of a tool's stock.</summary>
    public static string KeyOf(GameToolType type) => type + "_gameTool";

    public bool CanUse() => Unlimit || Count > 0;

    /// <summary>One stamp with this tool; the stock never goes below 0.</summary>
    public void Use()
    {
        if (Unlimit || countPrefs == null || Count <= 0) return;
        Store(Count - 1);
    }

    /// <summary>Sets the stock (a refill, not an addition).</summary>
    public void Reward(int count) => Store(count);

    public void Add(int count) => Store(Count + count);

    /// <summary>Writes <paramref name="count"/> only when no stock has been stored yet.</summary>
    public void UpdateIfNotSaved(int count)
    {
        if (Unlimit || countPrefs == null || countPrefs.Exists()) return;
        Store(count);
    }

    public void ApplyUnlim(bool unlimit)
    {
        Unlimit = unlimit;
        Updated();
    }

    private void Store(int count)
    {
        if (countPrefs == null) return;
        Count = count;
        countPrefs.Set(count);
        Updated();
    }
}
