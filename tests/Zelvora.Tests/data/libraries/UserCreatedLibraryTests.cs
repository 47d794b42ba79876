/*
 * Checks how UserCreatedLibrary makes, stores and deletes the player's pictures, and what is left
 * when a write fails. The wall clock is held at one moment, so pictures made in one test compete
 * for the same time-based key. Each test calls LoadPlayer before Create, because both work on the
 * one UserCreatedLibrary instance. Write failures are provoked by putting a folder where a file
 * should go.
 */
using Tools;
using Tools.Extensions;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Platform.Device;

namespace Zelvora.Tests.Data.Libraries;

[Collection("Engine")]
public sealed class UserCreatedLibraryTests : IDisposable
{
    /// <summary>
    /// The 400 milliseconds are there to be dropped: the key is the whole second times 1000, so it
    /// ends in 000.
    /// </summary>
    private static readonly DateTime Moment = new(2026, 5, 4, 10, 20, 30, 400, DateTimeKind.Utc);
    private static readonly string SecondKey = (Moment.TimestampSeconds() * 1000).ToString();

    /// <summary>
    /// Field initialisers run in this order, the bed before the clock, and Dispose undoes them in
    /// reverse.
    /// </summary>
    private readonly LibraryBed _bed = new();
    private readonly IDisposable _clock = WallClock.Use(() => Moment.ToLocalTime());

    public UserCreatedLibraryTests()
    {
        // A translator for the error toast.
        LocalizationManager.Init(new LockitInfo { Localization = { ["en"] = new() { ["error_create_picture"] = "Cannot make the picture" } } }, "en");
    }

    public void Dispose()
    {
        _clock.Dispose();
        _bed.Dispose();
    }

    private static Texture2D Photo(int width, int height)
    {
        var texture = new Texture2D(width, height);
        texture.Fill(new Color(0.2f, 0.5f, 0.8f, 1f));
        return texture;
    }

    /// <summary>
    /// Makes a picture from the photo and waits for the stored result; a failure gives false and
    /// null.
    /// </summary>
    private (bool Made, ImageInfo? Picture) Create(Texture2D? photo) => _bed.Run(UserCreatedLibrary.Instance.CreateNewGame(photo, 0.5f));

    [Fact]
    public void Pictures_made_in_one_second_get_keys_of_their_own_that_end_in_000()
    {
        var library = _bed.LoadPlayer();

        var (madeFirst, first) = Create(Photo(20, 20));
        // The size decides the difficulty expected below: 20 by 20 is easy, 70 by 60 is hard.
        var (madeSecond, second) = Create(Photo(70, 60));

        Assert.True(madeFirst && madeSecond);
        Assert.Equal(SecondKey, first!.Key);
        // The key of this second is taken, so the second picture moves on by one whole second,
        // 1000.
        Assert.Equal((long.Parse(SecondKey) + 1000).ToString(), second!.Key);
        Assert.EndsWith("000", second.Key);
        Assert.Equal(ImageComplexity.easy, first.Complexity);
        Assert.Equal(ImageComplexity.hard, second.Complexity);
        Assert.True(first.UserCreated && second.UserCreated);
        Assert.Same(first, _bed.Progress.GetImageInfo(first.Key));
        Assert.Equal(new[] { first, second }, _bed.Progress.GetUserCreatedImageInfosList());
        Assert.True(File.Exists(_bed.ImageFile(first.Key!)) && File.Exists(_bed.ImageFile(second.Key!)));
        Assert.NotEqual(File.ReadAllBytes(_bed.ImageFile(first.Key!)), File.ReadAllBytes(_bed.ImageFile(second.Key!)));

        // Only the three members a player's picture has are stored.
        var stored = LibraryBed.ReadBack(_bed.PlayerFile).Images;
        Assert.Equal(new[] { first.Key, second.Key }, stored.Select(i => i.Key));
        Assert.All(stored, i => Assert.True(i.UserCreated && i.Modified == 0 && i.Date == 0 && !i.daily && i.OriginKey == null));
        // The library and the progress lists share one object, so a change to the picture shows in
        // both.
        Assert.Same(library.libraryInfo!.Images[0], first);
    }

    [Fact]
    public void A_new_picture_never_takes_the_key_of_a_deleted_one_whose_files_stay()
    {
        var library = _bed.LoadPlayer();
        var (_, first) = Create(Photo(10, 10));
        Assert.True(_bed.Run(library.DeleteImage(first)));
        // Deleting from the library does not clear the progress lists, so that is done separately,
        // as a caller would have to. The image file survives both steps, and reusing its key would
        // store the new image over it.
        _bed.Holder.RemoveUserCreatedInfoFromLibrary(first!);
        Assert.True(File.Exists(_bed.ImageFile(SecondKey)));

        var (made, next) = Create(Photo(10, 10));

        Assert.True(made);
        Assert.NotEqual(SecondKey, next!.Key);
        Assert.Equal(ImageComplexity.supereasy, next.Complexity);
    }

    [Fact]
    public void No_photo_or_an_image_that_cannot_be_stored_makes_no_picture_and_the_player_is_told()
    {
        var library = _bed.LoadPlayer();
        Assert.Equal((false, null), Create(null));

        // A folder where the image file should go: the store fails.
        Directory.CreateDirectory(_bed.ImageFile(SecondKey));
        var (made, picture) = Create(Photo(20, 20));

        Assert.False(made);
        Assert.Null(picture);
        Assert.Equal("Cannot make the picture", DesktopToast.Current);
        Assert.Empty(library.libraryInfo!.Images);
        // The record file is not even created when the image could not be stored.
        Assert.False(File.Exists(_bed.PlayerFile));
    }

    [Fact]
    public void A_picture_whose_record_cannot_be_written_leaves_no_image_behind()
    {
        var library = _bed.LoadPlayer();
        // The image path is free here, so only the write of the record fails. The image must then
        // be removed again, or it would stay with no record pointing to it.
        Directory.CreateDirectory(_bed.PlayerFile);

        var (made, picture) = Create(Photo(20, 20));

        Assert.False(made);
        Assert.Null(picture);
        Assert.Equal("Cannot make the picture", DesktopToast.Current);
        Assert.Empty(library.libraryInfo!.Images);
        Assert.False(File.Exists(_bed.ImageFile(SecondKey)));
    }

    [Fact]
    public void Deleting_the_picture_being_painted_makes_the_level_forget_its_key()
    {
        var library = _bed.LoadPlayer();
        var (_, painted) = Create(Photo(20, 20));
        var (_, other) = Create(Photo(20, 20));
        var level = new SceneObject("level").AddComponent<DiamandGameManager>();
        level.Initialize(new ImageInfoWithProgress(other!, new ImageProgressData(other!.Key!)));

        // The level shows the other picture, so deleting this one must leave its key alone.
        Assert.True(_bed.Run(library.DeleteImage(painted)));
        Assert.Equal(other!.Key, level.CurrentImageKey);

        level.Initialize(new ImageInfoWithProgress(painted!, new ImageProgressData(painted!.Key!)));
        Assert.True(_bed.Run(library.DeleteImage(other)));
        Assert.Equal(painted!.Key, level.CurrentImageKey);

        // The picture was deleted above, and a picture the library does not hold cannot be
        // deleted, so it has to be added again first.
        Assert.True(_bed.Run(library.AddNewImage(painted)));
        Assert.True(_bed.Run(library.DeleteImage(painted)));
        Assert.Equal("", level.CurrentImageKey);
        Assert.Empty(LibraryBed.ReadBack(_bed.PlayerFile).Images);
        Assert.True(File.Exists(_bed.ImageFile(painted.Key!)));
    }

    [Fact]
    public void Only_a_player_picture_the_library_holds_is_deleted_and_a_failed_write_puts_it_back_last()
    {
        var library = _bed.LoadPlayer();
        var (_, a) = Create(Photo(20, 20));
        var (_, b) = Create(Photo(20, 20));

        // Same key and same flag but another object: the library looks for the very instance it
        // holds.
        Assert.False(_bed.Run(library.DeleteImage(new ImageInfo { Key = a!.Key, UserCreated = true })));
        Assert.False(_bed.Run(library.DeleteImage(_bed.Progress.GetImageInfo("100"))));
        Assert.False(_bed.Run(library.DeleteImage(null)));
        Assert.Equal(new[] { a, b }, library.libraryInfo!.Images);

        File.Delete(_bed.PlayerFile);
        // A folder in place of the record file makes the write fail. The picture removed in memory
        // is then appended, turning a, b into b, a.
        Directory.CreateDirectory(_bed.PlayerFile);
        Assert.False(_bed.Run(library.DeleteImage(a)));
        Assert.Equal(new[] { b, a }, library.libraryInfo!.Images);
    }
}
