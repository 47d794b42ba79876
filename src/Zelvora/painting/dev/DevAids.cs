/*
 * Builds developer controls in code onto an existing game screen: a column of cheat buttons, a
 * frame-rate label and a panel that tunes the pen. The buttons are built in every run, and
 * DevElement hides their column when DevMode is off; the label and the panel are built only when
 * it is on. DevMode is read once, while building, so it must be set before the screen is made. The
 * cheats look up the window's level controller at each press, whereas the panel binds to the pen
 * the window holds at build time.
 */
using System.Numerics;
using TessorTools;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// The game screen's developer aids: the four cheat buttons (always wired, hidden under the
/// developer marker unless the aids are on), and with the aids on the frame-rate label and the
/// pen-tuning panel.
/// </summary>
public static class DevAids
{
    /// <summary>
    /// Distance from one pen-panel row to the next; rows are 76 high, which leaves a gap of 4.
    /// </summary>
    private const float RowStep = 80;

    private static readonly Color Ink = Color.FromHex("#FFFFFF");
    private static readonly Color Fill = new(0.12f, 0.16f, 0.27f, 0.82f);

    /// <summary>The developer parts of a game screen.</summary>
    public sealed class GameScreenParts
    {
        public required SceneObject Buttons { get; init; }
        public required Button forseFinishFull { get; init; }
        public required Button forseWin { get; init; }
        public required Button forceFinishPageButton { get; init; }
        public required Button forceFinishButton { get; init; }
        /// <summary>
        /// Null when DevMode was off at build time.
        /// </summary>
        public FpsField? Fps { get; init; }
        /// <summary>
        /// Null when DevMode was off or the window had no pen at build time.
        /// </summary>
        public GameViewEditor? Editor { get; init; }
    }

    public static GameScreenParts AddToGameScreen(GameWindow window, SceneObject root, float top)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(root);
        var column = root.CreateChild("DevButtons");
        column.Rect().Place(new Vector2(0, 1), new Vector2(260, 4 * 84), new Vector2(24, -top), new Vector2(0, 1));
        Button Add(string name, string caption, int row, Action act)
        {
            var button = SmallButton(column, name, caption);
            // Buttons are 72 high on a pitch of 84, so row 3 starts 252 below the column's top and
            // ends at 324, inside its 336.
            button.Owner.Rect().Place(new Vector2(0, 1), new Vector2(260, 72), new Vector2(0, -row * 84), new Vector2(0, 1));
            button.OnClick.AddListener(act);
            return button;
        }
        var parts = new GameScreenParts
        {
            Buttons = column,
            forseFinishFull = Add("FillAll", "Fill all", 0, () => window.LevelController?.FillAllPages()),
            forseWin = Add("Win", "Win", 1, () => window.LevelController?.ForceWin()),
            forceFinishPageButton = Add("FinishZone", "Finish zone", 2, () => window.LevelController?.ForceFinishPage()),
            forceFinishButton = Add("Finished", "Mark finished", 3, () =>
            {
                // Without a progress record the press does nothing; otherwise the record is
                // finished before the window is told.
                if (window.ImageInfoWithProgress?.ImageProgressData is not { } record) return;
                record.ForceFinish();
                window.LevelFinished(false);
            }),
            Fps = DevMode.Enabled ? AddFps(root, top) : null,
            Editor = DevMode.Enabled && window.Pen is { } pen ? AddPenPanel(root, pen, column, top) : null,
        };
        // the buttons stay on the screen's template; only a developer run shows them
        if (!DevMode.Enabled) column.AddComponent<DevElement>();
        return parts;
    }

    private static Button SmallButton(SceneObject parent, string name, string caption)
    {
        var button = WindowLook.AddButton(parent, name, caption, Fill, Ink);
        if (button.Owner.Find("Caption")?.GetComponent<Label>() is { } label)
        {
            label.BestFitMaxSize = 30;
            label.FontSize = 30;
        }
        return button;
    }

    private static FpsField AddFps(SceneObject root, float top)
    {
        var label = WindowLook.AddLabel(root, "Fps", "", 30, FontStyle.Bold, WindowLook.SecondaryText, TextAnchor.MiddleRight);
        // The pivot is the label's bottom right corner, so its lower edge ends 16 units above the
        // line where the button column starts.
        label.RectTransform.Place(new Vector2(1, 1), new Vector2(240, 48), new Vector2(-28, -top + 16), new Vector2(1, 0));
        var fps = label.Owner.AddComponent<FpsField>();
        fps._field = label;
        return fps;
    }

    /// <summary>The pen-tuning panel, opened and closed by a fifth button under the cheats.</summary>
    private static GameViewEditor AddPenPanel(SceneObject root, PenManager pen, SceneObject column, float top)
    {
        var panel = root.CreateChild("PenTuning");
        var rect = panel.Rect();
        // under the cheat buttons, clear of them
        rect.AnchorMin = new Vector2(0.04f, 1);
        rect.AnchorMax = new Vector2(0.96f, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        // Nine rows follow the title: the last starts at 20 + 9 * 80 = 740 and ends at 816, within
        // the height of 860.
        rect.SizeDelta = new Vector2(0, 10 * RowStep + 60);
        // The fifth button ends 4 * 84 + 72 = 408 below top and the panel starts at 436, which
        // leaves 28 clear.
        rect.AnchoredPosition = new Vector2(0, -top - 5 * 84 - 16);
        var group = panel.AddComponent<CanvasGroup>();
        var face = panel.AddComponent<Image>();
        face.Sprite = WindowLook.Rounded;
        face.Type = ImageType.Sliced;
        face.Color = Fill;
        var title = WindowLook.AddLabel(panel, "Title", "Pen tuning", 40, FontStyle.Bold, Ink, TextAnchor.MiddleLeft);
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(600, 84), new Vector2(40, -20), new Vector2(0, 1));

        var editor = panel.AddComponent<GameViewEditor>();
        editor.root = panel;
        editor.Group = group;
        editor.PenManager = pen;
        // Starts at 1 because the title takes the first step; each Row call advances it, so call
        // order is the order on screen.
        var row = 1;
        ParamEditor Row(string name, float delta = 0.01f)
        {
            var line = panel.CreateChild(name);
            line.Rect().Place(new Vector2(0.5f, 1), new Vector2(900, 76), new Vector2(0, -20 - row++ * RowStep), new Vector2(0.5f, 1));
            var label = WindowLook.AddLabel(line, "Name", name, 32, FontStyle.Normal, Ink, TextAnchor.MiddleLeft);
            label.RectTransform.Stretch(40, 0, 480, 0);
            var value = WindowLook.AddLabel(line, "Value", "", 32, FontStyle.Bold, Ink, TextAnchor.MiddleCenter);
            // Measured from the row's right edge, plus covers 20 to 120, the value 130 to 350 and
            // minus 360 to 460.
            value.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(220, 76), new Vector2(-130, 0), new Vector2(1, 0.5f));
            var p = line.AddComponent<ParamEditor>();
            p.Value = value;
            p.ValueDelta = delta;
            var minus = SmallButton(line, "Minus", "-");
            minus.Owner.Rect().Place(new Vector2(1, 0.5f), new Vector2(100, 72), new Vector2(-360, 0), new Vector2(1, 0.5f));
            minus.OnClick.AddListener(p.Minus);
            var plus = SmallButton(line, "Plus", "+");
            plus.Owner.Rect().Place(new Vector2(1, 0.5f), new Vector2(100, 72), new Vector2(-20, 0), new Vector2(1, 0.5f));
            plus.OnClick.AddListener(p.Add);
            return p;
        }
        editor.SpeedLead = Row("SpeedLead");
        editor.LeadLockTime = Row("LeadLockTime");
        editor.MoveSpeedBy = Row("MoveSpeedBy", 0.1f);
        editor.LeadDownLockTime = Row("LeadDownLockTime");
        editor.MoveSpeed = Row("MoveSpeed");
        editor.MoveSpeedMin = Row("MoveSpeedMin");
        editor.MoveSpeedMax = Row("MoveSpeedMax");
        editor.MoveSpeedFirstBy = Row("MoveSpeedFirstBy", 0.1f);
        // Changes the vibration time, not the pen. The step must be whole because the editor casts
        // it to int, and 0.01 would become 0.
        editor.Vidro = Row("Vibration ms", 1);
        // Must follow the row assignments: wiring happens only once and skips rows that are still
        // null.
        editor.Wire();

        var toggle = SmallButton(column, "PenTuning", "Pen tuning");
        toggle.Owner.Rect().Place(new Vector2(0, 1), new Vector2(260, 72), new Vector2(0, -4 * 84), new Vector2(0, 1));
        toggle.OnClick.AddListener(() =>
        {
            if (panel.ActiveSelf) editor.Close();
            else editor.Open();
        });
        // Starts the panel hidden. It comes after Wire because switching the panel off saves the
        // pen's values, and closing before the load would overwrite the stored ones.
        editor.Close();
        return editor;
    }
}
