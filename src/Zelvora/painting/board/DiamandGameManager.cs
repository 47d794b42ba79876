using Zelvora.Engine.Scene;

/// <summary>
/// The level controller: plays one picture as a level inside the game screen and publishes itself
/// as the running level while its scene object exists. This holds the running level's identity
/// and its progress record; the board, pen and zones are driven from here as they come.
/// </summary>
public partial class DiamandGameManager : Component
{
    /// <summary>The level controller of the open game screen, or none.</summary>
    public static DiamandGameManager? runtime { get; private set; }

    private ImageInfoWithProgress? _imageInfoWithProgress;

    /// <summary>Key of the picture being played; empty after <see cref="ResetKey"/>.</summary>
    public string CurrentImageKey { get; private set; } = "";

    /// <summary>Index of the open zone, or none on the zone overview.</summary>
    public int? OpenZoneIndex { get; set; }

    /// <summary>The colour number selected on the colour bar of the open zone.</summary>
    public int SelectedNumber { get; set; }

    /// <summary>Starts a level for the picture and its progress record and becomes the running level.</summary>
    public void Initialize(ImageInfoWithProgress imageData)
    {
        runtime = this;
        _imageInfoWithProgress = imageData;
        CurrentImageKey = imageData.ImageInfo.Key ?? "";
        OpenZoneIndex = null;
        SelectedNumber = 0;
    }

    protected override void Awake() => runtime = this;

    protected override void OnDestroy()
    {
        if (runtime == this) runtime = null;
    }

    /// <summary>Forgets the picture key, e.g. when the player deletes the picture being played.</summary>
    public void ResetKey() => CurrentImageKey = "";

    public ImageProgressData? GetCurrentProgressData() => _imageInfoWithProgress?.ImageProgressData;

    /// <summary>The key of the level's picture, or empty when there is none.</summary>
    public string PictureId => _imageInfoWithProgress?.ImageInfo.Key ?? "";

    /// <summary>
    /// The counter sets that every stamp counts in, and every tool change of the player: the whole
    /// picture's, the open zone's, and that zone's permanent and temporary counters of the selected
    /// colour number. Without an open zone only the picture's.
    /// </summary>
    public IEnumerable<StampsAmount> SelectionCounters()
    {
        if (GetCurrentProgressData() is not { } record) yield break;
        yield return record.StampsAmount;
        if (OpenZoneIndex is not { } zoneIndex) yield break;
        var zone = record.GetZoneStamps(zoneIndex);
        yield return zone.stamps;
        yield return zone.GetNumberStamps(SelectedNumber);
        yield return zone.GetNumberTempStamps(SelectedNumber);
    }

    /// <summary>One stamp of the pen with the selected tool.</summary>
    public void CountStamp(GameToolType tool)
    {
        foreach (var counters in SelectionCounters()) counters.Increment(tool);
    }

    /// <summary>The player chose another placement tool.</summary>
    public void CountToolChange()
    {
        foreach (var counters in SelectionCounters()) counters.IncrementStampChange();
    }
}
