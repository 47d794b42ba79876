/*
 * Checks the tiles that show pictures, books and works: the mask and opacity of each state, taps,
 * shared textures and what happens when a tile is bound to another item while something still
 * loads. A tile is bound with Init, started with Activate and taken off its item with OnSetView.
 * Pictures come from the test bed, which can hold them back until Deliver is called, so a test
 * decides the order of arrival. Progress records are read on a worker and need a wait.
 */
using System.Numerics;
using Zelvora.Engine.Rendering;

namespace Zelvora.Tests.Menu;

[Collection("Engine")]
public sealed class TileTests : IDisposable
{
    private readonly MenuTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Builds a tile on a canvas, binds it and runs three frames. With deferred pictures it comes
    /// back before its picture has arrived.
    /// </summary>
    private ImageView Tile(ImageInfo info)
    {
        var tile = TileLook.PictureTile(_bed.Canvas(), 400);
        tile.Init(info);
        tile.Activate(0);
        _bed.Step(3);
        return tile;
    }

    /// <summary>
    /// A finished picture gets one opaque texel, a new one a single transparent texel, and a
    /// started one the preview from its record. The -1 in the last row is not read, because that
    /// row takes the preview branch.
    /// </summary>
    [Theory]
    [InlineData("finished", 255, 1.0f, false)]
    [InlineData("new", 0, 0.7f, false)]
    [InlineData("started", -1, 0.7f, true)]
    public void Each_state_gets_its_mask_and_opacity(string state, int singleTexel, float opacity, bool fromPreview)
    {
        var pictures = MenuTestBed.Catalogue(3);
        _bed.UseProgress(pictures, finished: ["1000"], started: ["0999"]);
        var key = state switch { "finished" => "1000", "started" => "0999", _ => "0998" };

        var tile = Tile(pictures.First(p => p.Key == key));

        // The started picture's mask depends on a record read on a worker, so it may come later
        // than the frames already run.
        _bed.Game.Host.Until("the expected state", () => tile.ActiveMask != null);
        var mask = tile.ActiveMask!;
        Assert.Same(mask, tile.Material.GetTexture(MaskedMaterial.ColoredTex));
        Assert.Equal(opacity, tile.Opacity, 3);
        if (fromPreview)
        {
            // the record's preview: one value per cell, the painted half opaque
            Assert.Equal((4, 4), (mask.Width, mask.Height));
            Assert.Equal(8, mask.Pixels.Count(a => a == 255));
            Assert.Equal(8, mask.Pixels.Count(a => a == 0));
        }
        else
        {
            Assert.Equal((1, 1), (mask.Width, mask.Height));
            Assert.Equal(singleTexel, mask.Pixels[0]);
        }
    }

    /// <summary>
    /// The first picture is finished and the second new, so their masks are opposites. With a
    /// shared material the mask set last would show on both tiles.
    /// </summary>
    [Fact]
    public void Tiles_keep_their_own_material_so_one_mask_never_shows_on_another()
    {
        var pictures = MenuTestBed.Catalogue(2);
        _bed.UseProgress(pictures, finished: ["1000"]);
        var a = Tile(pictures[0]);
        var b = Tile(pictures[1]);
        _bed.Step(5);

        Assert.NotSame(a.Material, b.Material);
        Assert.Equal(255, a.ActiveMask!.Pixels[0]);
        Assert.Equal(0, b.ActiveMask!.Pixels[0]);
    }

    /// <summary>
    /// Pictures are held back, so the first tap meets a tile that is not ready: it returns false
    /// and opens nothing. After delivery the second tap works, and the count of 1 shows that the
    /// refused tap raised no click either.
    /// </summary>
    [Fact]
    public void A_tap_does_nothing_until_the_picture_came_then_starts_the_level_once()
    {
        var pictures = MenuTestBed.Catalogue(1);
        _bed.UseProgress(pictures);
        var windows = _bed.UseWindows();
        _bed.Pictures.Deferred = true;
        var tile = Tile(pictures[0]);
        var clicks = 0;
        tile.OnClick += _ => clicks++;

        Assert.False(tile.InvokeClick());
        Assert.Null(windows.TopWindow);

        _bed.Pictures.Deliver("1000");
        Assert.True(tile.IsReady);
        Assert.True(tile.InvokeClick());
        Assert.IsType<GameWindow>(windows.TopWindow);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The first picture arrives after the tile has moved on to the second, and must not be shown
    /// even though the tile is still blank at that moment.
    /// </summary>
    [Fact]
    public void A_tile_rebound_while_its_first_picture_loads_shows_only_the_second()
    {
        var pictures = MenuTestBed.Catalogue(2);
        _bed.UseProgress(pictures);
        _bed.Pictures.Deferred = true;
        var tile = Tile(pictures[0]);

        tile.OnSetView(1);
        tile.Init(pictures[1]);
        tile.Activate(0);
        _bed.Pictures.Deliver("1000");
        Assert.Null(tile.Material.MainTexture);

        _bed.Pictures.Deliver("0999");
        Assert.Equal("0999", ((Texture2D)tile.Material.MainTexture!).Name);
        // the first picture went to the cache, held by nobody
        Assert.Equal(1, TileTextures.Held);
    }

    /// <summary>
    /// The first activation is still waiting for its record when the tile is bound to a picture
    /// without progress. Waiting for that older task before the check makes sure its result had its
    /// chance to overwrite the mask: a 4 by 4 preview here would mean that it did.
    /// </summary>
    [Fact]
    public void A_late_progress_mask_for_a_tile_since_rebound_is_dropped()
    {
        var pictures = MenuTestBed.Catalogue(2);
        _bed.UseProgress(pictures, started: ["1000"]);
        var tile = TileLook.PictureTile(_bed.Canvas(), 400);
        tile.Init(pictures[0]);
        var first = tile.ActivateAsync(0);        // waits for the record, read on a worker
        tile.Init(pictures[1]);
        tile.Activate(0);
        _bed.Game.Host.Until("the activation", first);
        _bed.Step(3);

        // the new picture's transparent texel, not the old picture's preview
        Assert.Equal((1, 1), (tile.ActiveMask!.Width, tile.ActiveMask.Height));
        Assert.Equal(0, tile.ActiveMask.Pixels[0]);
    }

    /// <summary>
    /// A texture lives while a tile shows it or a cache slot keeps it. With a cache of 3 there
    /// would be 5 pictures: the other 4 pass through one tile, the first and second are pushed out,
    /// and the last 3 stay alive.
    /// </summary>
    [Fact]
    public void A_picture_shared_by_tiles_is_loaded_once_and_freed_once_when_no_tile_and_no_cache_slot_keeps_it()
    {
        var pictures = MenuTestBed.Catalogue(TileTextures.CacheSize + 2);
        _bed.UseProgress(pictures);
        var a = Tile(pictures[0]);
        var b = Tile(pictures[0]);
        var shown = (Texture2D)a.Material.MainTexture!;
        Assert.Same(shown, b.Material.MainTexture);
        // Both tiles show the same texture object after a single request, so the second tile did
        // not load it again.
        Assert.Single(_bed.Pictures.Asked);

        a.OnSetView(5);
        Assert.False(shown.IsDisposed);            // b still shows it
        Assert.True(b.IsReady);
        b.OnSetView(5);
        Assert.False(shown.IsDisposed);            // cached
        // other pictures push it out of the cache
        var c = TileLook.PictureTile(_bed.Canvas(), 400);
        foreach (var p in pictures.Skip(1))
        {
            c.Init(p);
            c.Activate(0);
            _bed.Step();
            // Letting go of each picture is what moves it into the cache; while shown it would be
            // held by the tile.
            c.OnSetView(0);
        }
        Assert.True(shown.IsDisposed);
        Assert.Equal(TileTextures.CacheSize, TileTextures.Alive);
    }

    /// <summary>
    /// The shorter side fills the parent and the longer one runs over equally at both ends. For 200
    /// by 100 in a parent of 100 the shown width is 200, so 100 is too much and each side gets 50;
    /// the ratio is then (100 + 100) / 100 = 2.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 100, -50, 0)]      // landscape overflows left and right
    [InlineData(100, 100, 100, 0, 0)]        // square fills the parent
    [InlineData(100, 200, 100, 0, -50)]      // portrait overflows above and below by its own height
    public void Pictures_keep_their_aspect_in_a_tile(int w, int h, float parent, float minX, float minY)
    {
        var (min, max) = TilePicture.AspectOffsets(w, h, parent);
        Assert.Equal(new Vector2(minX, minY), min);
        Assert.Equal(-min, max);
        // the shown area keeps the picture's ratio
        Assert.Equal(w / (float)h, (parent + 2 * max.X) / (parent + 2 * max.Y), 3);
    }

    /// <summary>
    /// Four complexities share three letters: the two easiest both give S.
    /// </summary>
    [Theory]
    [InlineData(ImageComplexity.supereasy, "S")]
    [InlineData(ImageComplexity.easy, "S")]
    [InlineData(ImageComplexity.midi, "M")]
    [InlineData(ImageComplexity.hard, "L")]
    public void The_difficulty_letter_follows_the_complexity(ImageComplexity complexity, string letter) =>
        Assert.Equal(letter, ImageView.DifficultyLetter(complexity));

    /// <summary>
    /// Full coverage gives the picture's colour times the tint, so a tint alpha of 0.7 comes
    /// through. No coverage gives equal red and green, that is a grey. The second half checks the
    /// same rule for each texel: the first has mask value 255 and stays red, the second has 0 and
    /// does not.
    /// </summary>
    [Fact]
    public void Covered_cells_show_the_picture_and_uncovered_ones_a_light_grey_of_it()
    {
        var red = new Color(1, 0, 0, 1);
        var white70 = new Color(1, 1, 1, 0.7f);
        Assert.Equal(new Color(1, 0, 0, 0.7f), MaskedMaterial.Shade(red, 1, white70));
        var grey = MaskedMaterial.Shade(red, 0, Color.White);
        Assert.Equal(grey.R, grey.G, 4);
        Assert.InRange(grey.R, 0.299f, 1f);

        var picture = new Texture2D(2, 1) { Name = "p" };
        picture.Fill(red);
        var material = new MaskedMaterial(picture);
        var mask = new Texture2D(2, 1, TextureFormat.Alpha8);
        mask.Pixels[0] = 255;
        material.SetTexture(MaskedMaterial.ColoredTex, mask);
        var drawn = material.Composite(Color.White)!;
        Assert.Equal(red, drawn.GetPixel(0, 0));
        Assert.NotEqual(red, drawn.GetPixel(1, 0));
    }

    /// <summary>
    /// Zero pictures to finish means open; one and three choose the singular and the plural text
    /// key. The tap's result and the game window must both follow the lock.
    /// </summary>
    [Theory]
    [InlineData(0, false, "")]
    [InlineData(1, true, "color_to_open_single")]
    [InlineData(3, true, "color_to_open_plural")]
    public void A_book_picture_shows_its_lock_while_pictures_are_to_finish_and_only_an_open_one_starts(int toOpen, bool locked, string text)
    {
        _bed.UseProgress(MenuTestBed.Catalogue(1));
        var windows = _bed.UseWindows();
        var view = TileLook.BookImageTile(_bed.Canvas(), 400);
        view.Init(new BookImageInfo { Key = "b1", ImagesToOpen = toOpen });
        view.Activate(0);
        // Waits for the picture first, so that a refused tap is due to the lock and not to a
        // picture still loading.
        _bed.Game.Host.Until("the picture", () => view._imageView!.IsReady);
        Assert.Equal(locked, view._lockObject!.ActiveSelf);
        if (locked)
        {
            Assert.Equal(text, view._lockText!.Text);
            Assert.True(view._lockIcon!.Owner.ActiveInHierarchy);
        }

        // the button's tap, with the picture loaded
        Assert.Equal(!locked, view._imageView!.ClickHandler());
        Assert.Equal(!locked, windows.TopWindow is GameWindow);
    }

    /// <summary>
    /// Tiles are reused, so one that showed a locked picture may next stand past the end of a list.
    /// The lock object and the inner tile's Locked flag must both be cleared, or the next picture
    /// bound to it could stay blocked.
    /// </summary>
    [Fact]
    public void A_book_picture_past_the_end_of_a_shorter_list_leaves_no_lock_behind()
    {
        _bed.UseProgress(MenuTestBed.Catalogue(1));
        var view = TileLook.BookImageTile(_bed.Canvas(), 400);
        view.Init(new BookImageInfo { Key = "b1", ImagesToOpen = 3 });
        view.Activate(0);
        Assert.True(view._lockObject!.ActiveSelf);
        view.OnSetView(5);                          // nothing bound again: the index is past the end
        Assert.False(view._lockObject.ActiveSelf);
        Assert.False(view._imageView!.Locked);
    }

    /// <summary>
    /// One tile holds a view for books and one for pictures, and binding an item must switch one on
    /// and the other off. Rebinding from a book to a picture checks both directions. The taps come
    /// out of the outer tile's event with the item bound at that time, in order.
    /// </summary>
    [Fact]
    public void A_works_tile_shows_the_tile_of_its_item_kind_and_passes_taps_on()
    {
        var pictures = MenuTestBed.Catalogue(2);
        _bed.UseProgress(pictures);
        var view = TileLook.UniversalTile(_bed.Canvas(), 400);
        var clicked = new List<iInfoForDynamicLibrary?>();
        view.OnClick += clicked.Add;

        var book = new BookInfo { Key = "book" };
        view.Init(book);
        view.Activate(0);
        _bed.Step(3);
        Assert.True(view._bookInfoView!.Owner.ActiveSelf);
        Assert.False(view._imageView!.Owner.ActiveSelf);
        view._bookInfoView.ClickHandler();

        view.OnSetView(0);
        view.Init(pictures[0]);
        view.Activate(0);
        _bed.Step(3);
        Assert.True(view._imageView.Owner.ActiveSelf);
        Assert.False(view._bookInfoView.Owner.ActiveSelf);
        Assert.True(view._imageView.InvokeClick());

        Assert.Equal(new iInfoForDynamicLibrary?[] { book, pictures[0] }, clicked);
    }

    /// <summary>
    /// A book with no pictures still has to finish its activation: it gets a mask, zero counts and
    /// the 0.7 opacity of unfinished work, with its key as the title.
    /// </summary>
    [Fact]
    public void A_book_without_pictures_shows_no_counts_no_cover_and_the_open_mask()
    {
        _bed.UseProgress(MenuTestBed.Catalogue(1));
        var tile = TileLook.BookTile(_bed.Canvas(), 400);
        tile.Init(new BookInfo { Key = "empty" });
        tile.Activate(0);
        _bed.Game.Host.Until("the expected state", () => tile.ActiveMask != null);
        Assert.Equal(("0", "0"), (tile._progress!.Text, tile._progressMax!.Text));
        Assert.Null(tile.FirstImage);
        Assert.Equal(0.7f, tile.Opacity, 3);
        Assert.Equal("empty", tile._title!.Text);
    }
}
