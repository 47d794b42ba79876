/*
 * Holds fixed colour tables as static arrays, built from hex strings through Rgb.Hex when the type
 * is initialised. Apart from the two single rows for wood and stone, a table is a list of
 * alternative rows, so a caller picks a row first and then a colour by its position. Position
 * carries meaning, so reordering a row changes what gets painted. The arrays are shared and their
 * elements stay writable; a caller that wants to alter a row should copy it.
 */
namespace Zelvora.ContentTool.Art;

/// <summary>Hand-picked colour sets; the motifs take their colours from these.</summary>
public static class Palettes
{
    /// <summary>
    /// A malformed string throws inside Rgb.Hex; since the fields call this during type
    /// initialisation, one bad entry makes the whole class unusable.
    /// </summary>
    public static Rgb[] Of(params string[] hex) => hex.Select(Rgb.Hex).ToArray();

    /// <summary>Sky gradients, top to bottom.</summary>
    public static readonly Rgb[][] DaySkies =
    [
        Of("#5fa8e8", "#86c3f0", "#b3dcf7", "#dff1fb"),
        Of("#4f8fd6", "#74aee6", "#a2cdf2", "#cfe6f8"),
        Of("#7bb6e0", "#a6d0ea", "#cfe5ef", "#f1f4e6"),
    ];

    /// <summary>
    /// Ordered top to bottom, from dark blue to warm yellow; rows have five colours where the day
    /// and night skies have four.
    /// </summary>
    public static readonly Rgb[][] SunsetSkies =
    [
        Of("#3b3f8f", "#7b4fa0", "#d0628f", "#f59b6b", "#fcd27d"),
        Of("#2e4a8c", "#6d5aa8", "#c770a0", "#f7a072", "#ffe29a"),
        Of("#24305e", "#4f4b8b", "#a05195", "#f95d6a", "#ffa600"),
    ];

    public static readonly Rgb[][] NightSkies =
    [
        Of("#0d1330", "#17204a", "#23306a", "#34478a"),
        Of("#10102a", "#1d1a45", "#2c2a66", "#403f86"),
    ];

    /// <summary>Flower petal colours: base, light, dark.</summary>
    public static readonly Rgb[][] Petals =
    [
        Of("#e84a5f", "#ff8a9a", "#a8263a"),
        Of("#f7b32b", "#ffd97a", "#c27c0e"),
        Of("#b55fd6", "#d99cf0", "#7a2f9a"),
        Of("#4ea5e8", "#93cdf5", "#1f6aa8"),
        Of("#f26b38", "#ffa477", "#b23f14"),
        Of("#f2f2f2", "#ffffff", "#c7c7d6"),
        Of("#ff6fb5", "#ffb0d7", "#c2357b"),
    ];

    /// <summary>
    /// Rows run mid, light, dark, lightest.
    /// </summary>
    public static readonly Rgb[][] Greens =
    [
        Of("#3f9b4b", "#6cc16b", "#23663a", "#a3d977"),
        Of("#4c8c3a", "#7ab55c", "#2d5e22", "#b4d98a"),
        Of("#2f8f6a", "#5cbf8f", "#1b5e47", "#9be0b8"),
    ];

    /// <summary>
    /// Row lengths differ (7, 7, 6), so index by the row's own Length.
    /// </summary>
    public static readonly Rgb[][] Pastels =
    [
        Of("#fde2e4", "#fad2e1", "#e2ece9", "#bee1e6", "#f0efeb", "#dfe7fd", "#cddafd"),
        Of("#fff1e6", "#fde2e4", "#fad2e1", "#c5dedd", "#dbe7e4", "#f0efeb", "#d6e2e9"),
        Of("#e8f1d5", "#f6e7c1", "#f9d8c9", "#e4c1d9", "#c6d8f0", "#d7f0e9"),
    ];

    /// <summary>Bright colour runs for mandalas and quilts.</summary>
    public static readonly Rgb[][] Jewels =
    [
        Of("#264653", "#2a9d8f", "#e9c46a", "#f4a261", "#e76f51", "#fefae0"),
        Of("#5f0f40", "#9a031e", "#fb8b24", "#e36414", "#0f4c5c", "#f6e7cb"),
        Of("#22223b", "#4a4e69", "#9a8c98", "#c9ada7", "#f2e9e4", "#e07a5f"),
        Of("#003049", "#d62828", "#f77f00", "#fcbf49", "#eae2b7", "#4c956c"),
        Of("#3d348b", "#7678ed", "#f7b801", "#f18701", "#f35b04", "#fff4e0"),
        Of("#1b4332", "#2d6a4f", "#52b788", "#b7e4c7", "#f9c74f", "#f94144"),
        Of("#6a4c93", "#1982c4", "#8ac926", "#ffca3a", "#ff595e", "#fdf0d5"),
        Of("#2b2d42", "#8d99ae", "#edf2f4", "#ef233c", "#d90429", "#ffd166"),
    ];

    /// <summary>
    /// One row, not a list of rows: mid, light, dark, lightest.
    /// </summary>
    public static readonly Rgb[] Woods = Of("#7a4b2a", "#a0683c", "#5a3419", "#c48a55");

    public static readonly Rgb[] Stones = Of("#8d8d9a", "#b4b4c2", "#5f5f6e", "#dcdce6");
}
