using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;

/// <summary>
/// The level's start as the game screen drives it: the picture texture is fetched, the record's
/// grid is made to fit it, the board shows it, and the screen hears when the board is ready and
/// when the picture is complete. Until the grid, pen and zone parts join the controller, the
/// board is one plane of the picture's cells and a tap places the diamond of the cell under it.
/// </summary>
public partial class DiamandGameManager
{
    /// <summary>The preference that holds the player's second picture, or "stop" once that rule has ended.</summary>
    public const string SecondPictureKey = "second_picture_key";

    /// <summary>Saves come after the first diamond since the level opened, then every this many.</summary>
    public const int DiamondsPerSave = 12;

    private GamePreview? _gamePreview;
    private Action<bool>? _finishedCallback;
    private int _startSerial;
    private bool _isNeedFirstSave;
    private int _diamondsSinceSave;
    private bool _finishReported;

    /// <summary>The game screen this controller lives in.</summary>
    public GameWindow? GameWindow { get; set; }

    /// <summary>A zone was opened while the tutorial has not been shown yet.</summary>
    public event Action? OnNeedTutorHand;

    /// <summary>The picture texture could not be had: the board never becomes ready.</summary>
    public event Action? TextureMissing;

    /// <summary>Zones of the board (the whole board is one until the zone parts come).</summary>
    public int ZoneCount => 1;

    public int FinishedZoneCount => GetCurrentProgressData() is { Finished: true } ? 1 : 0;

    /// <summary>Starts a level: <paramref name="loadedCallback"/> once when the board is ready, <paramref name="finishedCallback"/> when the picture is complete.</summary>
    public void Initialize(ImageInfoWithProgress imageData, GamePreview? gamePreview, Action<bool> loadedCallback, Action<bool> finishedCallback)
    {
        Initialize(imageData);
        var serial = ++_startSerial;
        _isNeedFirstSave = true;
        _diamondsSinceSave = 0;
        _finishReported = false;
        _gamePreview = gamePreview;
        _finishedCallback = finishedCallback;
        var key = imageData.ImageInfo.Key ?? "";
        ApplicationData.LastPaintedKey = key;
        _gamePreview?.Hide(true);
        if (MainManager.DataManager is not { } data)
        {
            Log.Warning($"[game] no content source for {CatalogueKey.Show(key)}");
            TextureMissing?.Invoke();
            return;
        }
        data.GetImage(key, texture => OnTexture(serial, imageData, texture, loadedCallback, finishedCallback));
    }

    private void OnTexture(int serial, ImageInfoWithProgress imageData, Texture2D? texture, Action<bool> loaded, Action<bool> finished)
    {
        if (serial != _startSerial || IsDestroyed)
        {
            // a newer level started meanwhile: this picture is not wanted any more
            texture?.Dispose();
            return;
        }
        if (texture == null || texture.Width == 0 || texture.Height == 0)
        {
            Log.Warning($"[game] no picture texture for {CatalogueKey.Show(imageData.ImageInfo.Key)}");
            TextureMissing?.Invoke();
            return;
        }
        var record = imageData.ImageProgressData;
        if (record.Finished || record.Progress == null || record.Progress.GetLength(0) != texture.Width || record.Progress.GetLength(1) != texture.Height)
        {
            var grid = new bool[texture.Width, texture.Height];
            if (record.Finished)
                for (int x = 0; x < texture.Width; x++)
                    for (int y = 0; y < texture.Height; y++) grid[x, y] = true;
            else if (record.Progress is { } old)
                for (int x = 0; x < Math.Min(texture.Width, old.GetLength(0)); x++)
                    for (int y = 0; y < Math.Min(texture.Height, old.GetLength(1)); y++) grid[x, y] = old[x, y];
            record.Progress = grid;
        }
        if (!ApplicationData.TutorialLevelComplited.Value) imageData.UpdateProgress();
        GameWindow?.Board?.Show(texture, record.Progress);
        _gamePreview?.SetMainTexture(texture);
        if (record.Finished)
        {
            _finishReported = true;
            finished(true);
            loaded(true);
            return;
        }
        loaded(false);
        if (!ApplicationData.TutorShown) OnNeedTutorHand?.Invoke();
    }

    /// <summary>One diamond placed on cell (x, y), y from the bottom: counted, shown and saved at the level's cadence.</summary>
    public bool PlaceDiamond(int x, int y)
    {
        if (_imageInfoWithProgress is not { } pair || pair.ImageProgressData.Progress is not { } grid) return false;
        if ((uint)x >= (uint)grid.GetLength(0) || (uint)y >= (uint)grid.GetLength(1) || grid[x, y]) return false;
        var record = pair.ImageProgressData;
        var anyBefore = record.SetPixel(x, y);
        GameWindow?.Board?.SetFilled(x, y, true);
        _diamondsSinceSave++;
        if (!record.Finished && (_isNeedFirstSave || !anyBefore || _diamondsSinceSave >= DiamondsPerSave))
        {
            _isNeedFirstSave = false;
            _diamondsSinceSave = 0;
            pair.UpdateProgress();
        }
        if (record.Finished && !_finishReported)
        {
            _finishReported = true;
            _finishedCallback?.Invoke(false);
        }
        return true;
    }
}
