/*
 * Checks how a skin set is parsed from JSON, how a skin answers for an interface element, and how
 * live objects repaint when the skin setting changes. The table, file and effect tests work on
 * plain objects without a frame loop; the file tests feed SkinsInfo.Parse the shipped JSON, an
 * edited copy or a short literal, together with a sprite lookup. The live, load and invalidation
 * tests need an engine host and process-wide state, so their classes share the "Engine"
 * collection, whose tests xUnit does not run in parallel with each other.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.UI;

namespace Zelvora.Tests.core.skins;

/// <summary>
/// Works on SkinInfo objects built in code, so a failure here points at the element-to-field
/// mapping or the indexer and not at the JSON or the art.
/// </summary>
public class SkinTableTests
{
    /// <summary>
    /// Fills the fields by reflection so that a getter reading the wrong colour or size field
    /// returns a visibly different value. Sprite fields are not touched and stay null.
    /// </summary>
    private static SkinInfo Distinct()
    {
        var skin = new SkinInfo();
        int n = 1;
        foreach (var f in typeof(SkinInfo).GetFields())
        {
            // One counter serves colours and sizes alike: the first such field gets 1, the next 2,
            // so a colour in third place has red 0.03 and a size in third place is (3, 0).
            if (f.FieldType == typeof(Color)) f.SetValue(skin, new Color(n++ / 100f, 0.5f, 0.5f));
            else if (f.FieldType == typeof(Vector2)) f.SetValue(skin, new Vector2(n++, 0));
            else if (f.FieldType == typeof(bool)) f.SetValue(skin, false);
        }
        return skin;
    }

    /// <summary>
    /// Pins the elements whose value comes from a field with a different name. Renaming or
    /// "correcting" the mapping to match the names would break these rows.
    /// </summary>
    [Fact]
    public void Quirk_rows_read_the_fields_the_templates_expect()
    {
        var skin = Distinct();
        Assert.Equal(skin.WinWindowMoreButtonColorTop, skin.GetColor(ChangeableElementType.WinWindowNextImageBack));
        Assert.Equal(skin.WinWindowMoreButtonSize, skin.GetVector2(ChangeableElementType.WinWindowMoreButtonText));
        // The element says Disabled but returns the Enabled field unchanged, not inverted. Both
        // values are tried, so a constant or a negated result fails.
        skin.WinWindowContinueArrowEnabled = true;
        Assert.True(skin.GetEnabled(ChangeableElementType.WinWindowContinueArrowDisabled));
        skin.WinWindowContinueArrowEnabled = false;
        Assert.False(skin.GetEnabled(ChangeableElementType.WinWindowContinueArrowDisabled));
        Assert.Equal((skin.WinWindowBackgroundColorTop, skin.WinWindowBackgroundColorBottom), skin.GetTwoColors(ChangeableElementType.WinWindowBackGrad));
    }

    /// <summary>
    /// An element asked for a kind of value it does not have gets a neutral default instead of an
    /// exception: white, no sprite, enabled or a zero vector.
    /// </summary>
    [Fact]
    public void Getters_default_for_elements_without_a_value_of_their_kind()
    {
        var skin = Distinct();
        Assert.Equal(Color.White, skin.GetColor(ChangeableElementType.CloseButton));
        Assert.Null(skin.GetSprite(ChangeableElementType.MenuTitle));
        // Distinct sets the bool fields to false, so true can only be the default and not a field
        // read by mistake.
        Assert.True(skin.GetEnabled(ChangeableElementType.Background));
        Assert.Equal(Vector2.Zero, skin.GetVector2(ChangeableElementType.MenuTitle));
        Assert.Equal((Color.White, Color.White), skin.GetTwoColors(ChangeableElementType.Background));
    }

    /// <summary>
    /// Enum.GetValues returns the members in numeric order, so comparing with 0 to 42 catches a
    /// gap, a duplicate number and an added or removed member.
    /// </summary>
    [Fact]
    public void Element_numbers_run_from_0_to_42()
    {
        var values = Enum.GetValues<ChangeableElementType>().Select(v => (int)v).ToArray();
        Assert.Equal(Enumerable.Range(0, 43), values);
        // The range check would still pass if two members swapped numbers; this ties one name to
        // its number.
        Assert.Equal(7, (int)ChangeableElementType.MenuTabMyWorksSwitcherHighliqhtedForeground);
    }

    /// <summary>
    /// The lookup order is the asked skin, then blue, then null. With only blue loaded, asking for
    /// wood gives blue; with only wood loaded, asking for blue gives null, because wood is not a
    /// fallback.
    /// </summary>
    [Theory]
    [InlineData("blue,wood", SkinType.wood, SkinType.wood)]
    [InlineData("blue", SkinType.wood, SkinType.blue)]
    [InlineData("wood,blue,wood", SkinType.blue, SkinType.blue)]
    [InlineData("wood", SkinType.blue, null)]
    [InlineData("", SkinType.blue, null)]
    public void Indexer_falls_back_to_blue_then_to_nothing(string types, SkinType asked, SkinType? expected)
    {
        var set = new SkinsInfo();
        // Empty entries are dropped before parsing, since Enum.Parse throws on an empty name.
        foreach (var t in types.Split(',', StringSplitOptions.RemoveEmptyEntries)) set.Skins.Add(new SkinInfo { SkinType = Enum.Parse<SkinType>(t) });
        // A null skin becomes a null SkinType here, which is how the rows that expect nothing are
        // compared.
        Assert.Equal(expected, set[asked]?.SkinType);
    }
}

/// <summary>
/// Covers the parser with the real data file as its base, so a test changes one field and leaves
/// the rest valid.
/// </summary>
public class SkinsFileTests
{
    /// <summary>
    /// Read once, when the class is first used, from the test output folder. If the file is not
    /// copied there, the type initialiser fails and takes the tests of this class with it.
    /// </summary>
    private static readonly string Shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "skins", "skins_info.json"));
    /// <summary>
    /// Accepts any sprite name except "missing", so the field tests do not depend on what the art
    /// kit contains.
    /// </summary>
    private static Sprite? AnySprite(string name) => name == "missing" ? null : new Sprite(Texture2D.White, name: name);

    /// <summary>
    /// Parse gets no name check here, so sprites are resolved during the call and the fields can be
    /// read straight afterwards. The lookup refuses names outside the art kit, which leaves the
    /// field null and makes the loop name the skin and field.
    /// </summary>
    [Fact]
    public void The_shipped_skins_are_complete_and_every_sprite_exists_in_the_art_kit()
    {
        var names = new List<string>();
        var set = SkinsInfo.Parse(Shipped, n => { names.Add(n); return SkinArt.Names.Contains(n) ? new Sprite(Texture2D.White, name: n) : null; });
        // The order matters too: other tests edit the file by position, with blue at Skins[0] and
        // wood at Skins[1].
        Assert.Equal(new[] { SkinType.blue, SkinType.wood }, set.Skins.Select(s => s.SkinType));
        foreach (var skin in set.Skins)
        foreach (var f in typeof(SkinInfo).GetFields().Where(f => f.FieldType == typeof(Sprite)))
            Assert.True(f.GetValue(skin) != null, $"{skin.SkinType}.{f.Name} names no sprite");
        Assert.Contains("bg_wood", names);
    }

    /// <summary>
    /// Passing a name check as third argument splits the work: names are verified during Parse,
    /// while drawing waits until the indexer first hands out the skin.
    /// </summary>
    [Fact]
    public void With_a_name_check_each_skin_draws_its_art_when_first_used_and_a_bad_name_still_fails_at_once()
    {
        var drawn = new List<string>();
        // Records each request and refuses bg_wood, which stands for a sprite that is known by
        // name but fails to draw.
        Sprite? Draw(string n) { drawn.Add(n); return n == "bg_wood" ? null : new Sprite(Texture2D.White, name: n); }
        var set = SkinsInfo.Parse(Shipped, Draw, SkinArt.Knows);
        Assert.Empty(drawn);
        Assert.All(set.Skins, s => Assert.True(s.ArtPending));

        // The indexer is what triggers the drawing. Reading set.Skins directly, as the check above
        // does, leaves ArtPending true.
        var blue = set[SkinType.blue]!;
        Assert.NotEmpty(drawn);
        Assert.DoesNotContain("bg_wood", drawn);
        Assert.False(blue.ArtPending);
        Assert.True(set.Skins.Single(s => s.SkinType == SkinType.wood).ArtPending);
        // The count is kept so that a second lookup can be shown to draw nothing more and to
        // return the same sprite object.
        int blueDrawn = drawn.Count;
        Assert.Same(blue.BackgroundSprite, set[SkinType.blue]!.BackgroundSprite);
        Assert.Equal(blueDrawn, drawn.Count);

        // a sprite the kit fails to draw leaves its field empty, not the skin
        var wood = set[SkinType.wood]!;
        Assert.Contains("bg_wood", drawn);
        Assert.Null(wood.BackgroundSprite);
        Assert.NotNull(wood.CloseButtonSprite);

        var doc = JObject.Parse(Shipped);
        // Draw would return a sprite for "missing", so the exception has to come from the name
        // check, before any drawing is asked for.
        doc["Skins"]![1]!["CloseButtonSprite"] = "missing";
        var e = Assert.Throws<SkinsInfoFormatException>(() => SkinsInfo.Parse(doc.ToString(), Draw, SkinArt.Knows));
        Assert.StartsWith("Skins[1].CloseButtonSprite: no sprite named 'missing'", e.Message);
    }

    /// <summary>
    /// Each row is a small edit command and the start of the expected message. The value after '='
    /// is JSON, so strings carry their own quotes. SkinType "1" is listed because a plain
    /// Enum.Parse would accept a number as a member.
    /// </summary>
    [Theory]
    [InlineData("remove:MenuTitleColor", "Skins[0].MenuTitleColor: missing")]
    [InlineData("add:MenuTitleColour", "Skins[0].MenuTitleColour: unknown field")]
    [InlineData("set:MenuTitleColor=[1.5, 0, 0, 1]", "Skins[0].MenuTitleColor: colour components must lie in 0..1")]
    [InlineData("set:MenuTitleColor=[1, 0, 0]", "Skins[0].MenuTitleColor: expected [r, g, b, a]")]
    [InlineData("set:BackButtonSize=\"big\"", "Skins[0].BackButtonSize: expected [x, y]")]
    [InlineData("set:CloseButtonSprite=\"missing\"", "Skins[0].CloseButtonSprite: no sprite named 'missing'")]
    [InlineData("set:CloseButtonSprite=3", "Skins[0].CloseButtonSprite: expected a sprite name or null")]
    [InlineData("set:SkinType=\"green\"", "Skins[0].SkinType: expected one of blue, wood")]
    [InlineData("set:SkinType=\"1\"", "Skins[0].SkinType: expected one of blue, wood")]
    [InlineData("set:ColorCellMaskEnabled=1", "Skins[0].ColorCellMaskEnabled: expected true or false")]
    public void A_bad_field_fails_with_its_name(string edit, string message)
    {
        // Parsed anew for each row, so one edit cannot leak into the next.
        var doc = JObject.Parse(Shipped);
        var skin = (JObject)doc["Skins"]![0]!;
        // Splits at the first colon. For set:BackButtonSize="big" the operation is set and the
        // rest is BackButtonSize="big"; the branch below cuts that at its first '=' into the field
        // name and the JSON string.
        var (op, rest) = (edit[..edit.IndexOf(':')], edit[(edit.IndexOf(':') + 1)..]);
        if (op == "remove") skin.Remove(rest);
        else if (op == "add") skin[rest] = 1;
        else { var eq = rest.IndexOf('='); skin[rest[..eq]] = JToken.Parse(rest[(eq + 1)..]); }
        var e = Assert.Throws<SkinsInfoFormatException>(() => SkinsInfo.Parse(doc.ToString(), AnySprite));
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// Errors above the level of a single skin. The first row has a valid, empty list, so only the
    /// extra top-level field can be the cause.
    /// </summary>
    [Theory]
    [InlineData("{ \"Skins\": [] , \"Extra\": 1 }", "unknown field 'Extra'")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{ \"Skins\": 3 }", "Skins: expected a list")]
    public void A_bad_document_fails_clearly(string json, string message)
    {
        var e = Assert.Throws<SkinsInfoFormatException>(() => SkinsInfo.Parse(json, AnySprite));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// A field that is present with JSON null is valid and yields no sprite, unlike a removed
    /// field, which is reported as missing.
    /// </summary>
    [Fact]
    public void Null_sprites_are_allowed()
    {
        var doc = JObject.Parse(Shipped);
        doc["Skins"]![1]!["BackgroundTopSprite"] = JValue.CreateNull();
        var set = SkinsInfo.Parse(doc.ToString(), AnySprite);
        Assert.Null(set[SkinType.wood]!.BackgroundTopSprite);
    }
}

/// <summary>
/// Needs no engine state, because FrameIndex is called as a static function of the timer and the
/// frame count.
/// </summary>
public class EffectTests
{
    /// <summary>
    /// The rows fit timer × (5 − 1) rounded to the nearest frame, with ties going to the even one:
    /// 0.625 gives 2.5 and so 2, 0.875 gives 3.5 and so 4. Rounding ties upwards would turn the
    /// first into 3, and truncating would turn the second into 3.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 2)]
    [InlineData(0.625f, 2)]
    [InlineData(1f, 4)]
    [InlineData(0f, 0)]
    [InlineData(0.875f, 4)]
    public void Sprite_frames_round_halves_to_even(float timer, int frame) => Assert.Equal(frame, SpriteAnimation.FrameIndex(timer, 5));
}

/// <summary>Skinned UI in a headless world with the app state; the skin set is the shipped one.</summary>
[Collection("Engine")]
public sealed class LiveSkinTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts with its own
    /// host and disposes it afterwards.
    /// </summary>
    private readonly GameStateHost _state = new();

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Fails with the component type and the path, which tells more than a null reference when the
    /// sample scene changes its layout.
    /// </summary>
    private static T Find<T>(Engine.Scene.SceneObject root, string path) where T : class =>
        root.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    /// <summary>
    /// The components are looked up once and kept across the switch, so the second half shows that
    /// the existing objects were restyled and not rebuilt.
    /// </summary>
    [Fact]
    public void Switching_the_setting_restyles_the_sample_window_at_once()
    {
        ApplicationData.Skin.Set(SkinType.blue);
        // Reports are kept process-wide; clearing them first makes the empty check at the end
        // speak for this test alone.
        Engine.Diagnostics.CrashReporter.Clear();
        var root = SkinSampleScene.Build();
        _state.Host.Step(3);
        var card = Find<Image>(root, "Safe/Content/WinWindow/Card");
        var more = root.Find("Safe/Content/WinWindow/Body/MoreButton")!;
        var arrow = root.Find("Safe/Content/WinWindow/Body/Continue/Arrow")!;
        var blue = SkinsInfo.Get()[SkinType.blue]!;
        var wood = SkinsInfo.Get()[SkinType.wood]!;
        Assert.Equal("card_blue", card.Sprite!.Name);
        Assert.Equal(ImageType.Sliced, card.Type);
        Assert.Equal(blue.WinWindowBackgroundColor, card.Color);
        Assert.Equal(blue.WinWindowMoreButtonColorTop, more.GetComponent<VerticalGradientEffect>()!._topColor);
        Assert.Equal(blue.WinWindowMoreButtonPos, more.Rect().AnchoredPosition);
        Assert.True(arrow.ActiveSelf);

        // No frame is stepped between this call and the checks below, so the elements must react
        // inside Set itself.
        ApplicationData.Skin.Set(SkinType.wood);
        Assert.Equal("card_wood", card.Sprite!.Name);
        Assert.Equal(wood.WinWindowBackgroundColor, card.Color);
        Assert.Equal(wood.WinWindowMoreButtonColorBottom, more.GetComponent<VerticalGradientEffect>()!._bottomColor);
        Assert.Equal(wood.WinWindowMoreButtonPos, more.Rect().AnchoredPosition);
        Assert.False(arrow.ActiveSelf);
        Assert.Equal("bg_wood", Find<Image>(root, "Background").Sprite!.Name);
        // Gives delayed work half a second at 60 frames a second to fail before the crash reports
        // are checked.
        _state.Host.Step(30);
        Assert.Empty(Engine.Diagnostics.CrashReporter.Reports);
    }

    [Fact]
    public void A_destroyed_element_no_longer_listens_and_a_null_sprite_keeps_the_image_kind()
    {
        var canvas = Canvas.Create("ui");
        var image = canvas.Owner.CreateChild("Image").AddComponent<Image>();
        image.Type = ImageType.Filled;
        var element = image.Owner.AddComponent<SkinChangeableSpriteElement>();
        // The fields are wired after AddComponent and before the first step, so the element may
        // not rely on them while it is being added.
        element._changeableElementType = ChangeableElementType.Background;
        element._image = image;
        _state.Host.Step(2);
        // The skin is not set in this test, so this expects a fresh state to resolve to blue.
        Assert.Equal("bg_blue", image.Sprite!.Name);
        Assert.Equal(ImageType.Filled, image.Type);

        var titled = canvas.Owner.CreateChild("Title").AddComponent<Image>();
        titled.Type = ImageType.Sliced;
        var none = titled.Owner.AddComponent<SkinChangeableSpriteElement>();
        none._changeableElementType = ChangeableElementType.MenuTitle; // no sprite for a title
        none._image = titled;
        _state.Host.Step(2);
        Assert.Null(titled.Sprite);
        Assert.Equal(ImageType.Sliced, titled.Type);

        // A frame runs between the destruction and the switch, so a subscription that survives
        // that frame would repaint the image and fail the last check.
        image.Owner.Destroy();
        _state.Host.Step();
        ApplicationData.Skin.Set(SkinType.wood); // must not touch the destroyed image
        Assert.Equal("bg_blue", image.Sprite!.Name);
    }

    /// <summary>
    /// The panel shows the slice of the source gradient that it would cover when both are aligned
    /// at the top.
    /// </summary>
    [Fact]
    public void A_shorter_panel_continues_the_upper_part_of_a_taller_gradient()
    {
        var canvas = Canvas.Create("ui");
        var source = canvas.Owner.CreateChild("Source");
        source.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(100, 1200));
        source.AddComponent<Image>();
        var sourceGradient = source.AddComponent<VerticalGradientEffect>();
        sourceGradient._topColor = new Color(1, 0, 0);
        sourceGradient._bottomColor = new Color(0, 0, 1);
        var panel = canvas.Owner.CreateChild("Panel");
        panel.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(100, 300));
        panel.AddComponent<Image>();
        var gradient = panel.AddComponent<VerticalGradientEffect>();
        var setter = panel.AddComponent<LerpedGradientSetter>();
        setter.up = true;
        setter._gradientEffect = gradient;
        setter._gradientEffectSource = sourceGradient;
        _state.Host.Step(2);
        // The panel's lower edge lies (1200 − 300) / 1200 = 0.75 of the way up the source. From
        // blue at the bottom to red at the top that is (0.75, 0, 0.25).
        Assert.Equal(Color.Lerp(sourceGradient._bottomColor, sourceGradient._topColor, 0.75f), gradient._bottomColor);
        Assert.Equal(sourceGradient._topColor, gradient._topColor);

        // the built geometry takes the colours, bottom to top, replacing the image's own
        var mesh = panel.GetComponent<Image>()!.RebuildIfNeeded(1);
        // Vertices are told apart by the sign of Y, which needs a mesh reaching to both sides of
        // zero; First throws if one side has none. The colours are compared in 8 bits, the form
        // the vertices hold.
        var bottom = mesh.Vertices.First(v => v.Position.Y < 0).Color;
        var top = mesh.Vertices.First(v => v.Position.Y > 0).Color;
        Assert.Equal(gradient._bottomColor.To8Bit(), bottom);
        Assert.Equal(gradient._topColor.To8Bit(), top);
    }
}

/// <summary>
/// Starts its own host on a temporary asset folder, so a broken skin file can be loaded without
/// touching the shipped one.
/// </summary>
[Collection("Engine")]
public sealed class SkinsFileLoadTests : IDisposable
{
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "zelvora-skins-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Reset here and again in Dispose, so that neither an earlier skin set reaches this test nor
    /// the broken one reaches the next.
    /// </summary>
    public SkinsFileLoadTests() => UiKitState.ResetForTests();

    public void Dispose()
    {
        UiKitState.ResetForTests();
        // Directory.Delete throws when the folder does not exist, and the constructor does not
        // create it, so a test in this class has to.
        Directory.Delete(_assets, recursive: true);
    }

    [Fact]
    public void A_bad_file_logs_the_field_and_leaves_the_ui_unskinned()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "skins"));
        var doc = JObject.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "skins", "skins_info.json")));
        // A colour must be a list of four numbers. The fault sits in the second skin, yet the
        // checks below expect the whole set to be empty, blue included.
        doc["Skins"]![1]!["WinWindowTitleColor"] = "brown";
        File.WriteAllText(Path.Combine(_assets, "skins", "skins_info.json"), doc.ToString());
        var lines = new List<string>();
        void Sink(Engine.Diagnostics.LogLevel level, string line) { if (level == Engine.Diagnostics.LogLevel.Error) lines.Add(line); }
        using var host = Engine.Hosting.HeadlessHost.Start(new Engine.Hosting.HeadlessOptions { AssetsPath = _assets });
        // Added before the first SkinsInfo.Get, where the error line is expected. It is removed in
        // the finally block because the log outlives this test.
        Engine.Diagnostics.Log.AddSink(Sink);
        try
        {
            Assert.Empty(SkinsInfo.Get().Skins);
            Assert.Null(SkinsInfo.Get()[SkinType.blue]);
        }
        finally { Engine.Diagnostics.Log.RemoveSink(Sink); }
        Assert.Contains(lines, l => l.Contains("Skins[1].WinWindowTitleColor", StringComparison.Ordinal));
    }
}

/// <summary>
/// Uses the UI's own self-check to catch a component that changes its look without telling the UI
/// to redraw.
/// </summary>
[Collection("Engine")]
public sealed class SkinSampleInvalidationTests : IDisposable
{
    private readonly GameStateHost _state = new();

    public void Dispose() => _state.Dispose();

    [Fact]
    public void The_sample_tells_the_ui_of_every_change_while_it_animates_and_switches_skin()
    {
        var broken = new List<string>();
        var ui = UiSystem.Current;
        ui.CheckInvalidation = true;
        // Subscribed before the scene is built, so the first frames are checked too. Messages are
        // collected and compared at the end, which lists every offender in one failure.
        ui.InvalidationBroken += (c, missing) => broken.Add($"{c.GetType().Name}: {missing}");
        ApplicationData.Skin.Set(SkinType.blue);
        SkinSampleScene.Build();
        // Frames run before and after the switch, so both the animations and the restyling are
        // observed.
        _state.Host.Step(40);
        ApplicationData.Skin.Set(SkinType.wood);
        _state.Host.Step(40);
        Assert.Empty(broken);
    }
}
