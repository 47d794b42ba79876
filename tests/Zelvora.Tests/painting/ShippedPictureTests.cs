/*
 * Plays real pictures from the app's assets through the same bed, with the real content source
 * instead of in-memory ones. The test waits for the picture, fills it zone by zone, checks the
 * board, record and files, then opens it again to see that it comes up complete.
 */
namespace Zelvora.Tests.Painting;

/// <summary>A picture of the catalogue shipped with the app, played from its first diamond to its last.</summary>
[Collection("Engine")]
public sealed class ShippedPictureTests : IDisposable
{
    private readonly LevelBed _bed = LevelBed.WithShippedCatalogue();

    public void Dispose() => _bed.Dispose();

    [Theory]
    [InlineData("009")] // 48 × 40: wider than tall
    [InlineData("011")] // 40 × 48
    public void A_shipped_picture_plays_to_its_end_and_is_stored_finished(string key)
    {
        var progressDir = _bed.ProgressDir;
        _bed.Start(key);
        // Loading ends in a later frame, and the board information is null until then.
        _bed.Until(() => _bed.Level.imageInfo != null, "the shipped picture does not arrive");
        var board = _bed.Level.imageInfo!;
        // Several zones and colours are required, so that play passes through the overview and
        // between numbers.
        Assert.True(board.PageArea.Pages.Length > 1);
        Assert.True(board.ColorsMas.Count > 1);

        _bed.PlayToTheEnd();

        Assert.Equal(new[] { "loaded(False)", "finished(False)" }, _bed.Events);
        // One diamond per cell: 48 × 40 = 1920.
        Assert.Equal(board.Width * board.Height, _bed.Placed);
        Assert.True(board.PageArea.IsComplete);
        Assert.All(board.ColorsMas.Values, c => Assert.Equal(c.Count, c.CompleteCount));
        Assert.True(_bed.Record!.Finished);
        _bed.SettleSaves();
        Assert.True(File.Exists(Path.Combine(progressDir, key + ".cfs")));
        Assert.False(File.Exists(Path.Combine(progressDir, key + ".sfs")));
        var picture = _bed.Progress.GetImageInfo(key)!;
        Assert.True(_bed.Progress.IsFinished(picture));
        Assert.False(_bed.Progress.IsStarted(picture));

        // Opened again, as from my works: complete at once.
        _bed.Events.Clear();
        _bed.Start(key);
        // Waits for both callbacks, counted from the cleared list.
        _bed.Until(() => _bed.Events.Count == 2, "the finished picture does not open");
        Assert.Equal(new[] { "finished(True)", "loaded(True)" }, _bed.Events);
    }
}
