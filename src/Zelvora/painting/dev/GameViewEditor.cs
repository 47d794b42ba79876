using System.Globalization;
using Zelvora.Engine.Prefs;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// The pen-tuning panel of the developer aids: plus and minus on the pen's motion values, kept in
/// the preferences store between runs. When it is made it puts the stored values (or their
/// defaults) into the pen; when it is switched off it stores them.
/// </summary>
public class GameViewEditor : Component
{
    /// <summary>The stored keys with their defaults, in the panel's order.</summary>
    public static readonly IReadOnlyList<(string Key, float Default)> StoredValues =
    [
        ("SpeedLead", 0.05f), ("LeadLockTime", 0.08f), ("MoveSpeedBy", 2.2f), ("LeadDownLockTime", 0.01f),
        ("MoveSpeed", 0.17f), ("MoveSpeedMin", 0.01f), ("MoveSpeedMax", 0.11f),
    ];

    public SceneObject? root;
    public ParamEditor? CameraY, CameraZ, FOVValue, CameraAngle, BoardAngle, PenAngle;
    public ParamEditor? SpeedLead, LeadLockTime, MoveSpeedBy, LeadDownLockTime, MoveSpeed, MoveSpeedMin, MoveSpeedMax;
    public ParamEditor? MoveSpeedFirstBy, MoveFirstTime, Vidro;
    public Slider? mainSlider;
    public CanvasGroup? Group;
    public PenManager? PenManager;

    private bool _wired;

    protected override void Awake()
    {
        if (PenManager != null) Wire();
    }

    /// <summary>Subscribes the value rows and the see-through slider, then loads the stored values.</summary>
    public void Wire()
    {
        if (_wired) return;
        _wired = true;
        Bind(SpeedLead, d => Pen(p => p.SpeedLead += d));
        Bind(LeadLockTime, d => Pen(p => p.LeadLockTime += d));
        Bind(MoveSpeedBy, d => Pen(p => p.MoveSpeedBy += d));
        Bind(LeadDownLockTime, d => Pen(p => p.LeadDownLockTime += d));
        Bind(MoveSpeed, d => Pen(p => p.MoveSpeed += d));
        Bind(MoveSpeedMin, d => Pen(p => p.MoveSpeedMin += d));
        Bind(MoveSpeedMax, d => Pen(p => p.MoveSpeedMax += d));
        Bind(MoveSpeedFirstBy, d => Pen(p => p.MoveSpeedFirstBy += d));
        Bind(MoveFirstTime, _ => { });
        Bind(Vidro, d => VibroWrapper.VibroTime += (int)d);
        mainSlider?.OnValueChanged.AddListener(v =>
        {
            if (Group != null) Group.Alpha = v;
        });
        Load();
    }

    private void Bind(ParamEditor? editor, Action<float> change)
    {
        if (editor == null) return;
        editor.OnChanged = d =>
        {
            change(d);
            PenView();
        };
    }

    private void Pen(Action<PenManager> change)
    {
        if (PenManager != null) change(PenManager);
    }

    public void Open() => root?.SetActive(true);

    public void Close() => root?.SetActive(false);

    /// <summary>The stored values into the pen.</summary>
    public void Load()
    {
        if (PenManager is { } pen)
        {
            var v = StoredValues.Select(s => Preferences.GetFloat(s.Key, s.Default)).ToArray();
            (pen.SpeedLead, pen.LeadLockTime, pen.MoveSpeedBy, pen.LeadDownLockTime) = (v[0], v[1], v[2], v[3]);
            (pen.MoveSpeed, pen.MoveSpeedMin, pen.MoveSpeedMax) = (v[4], v[5], v[6]);
        }
        PenView();
    }

    /// <summary>The pen's values into the store.</summary>
    public void Save()
    {
        if (PenManager is not { } pen) return;
        float[] v = [pen.SpeedLead, pen.LeadLockTime, pen.MoveSpeedBy, pen.LeadDownLockTime, pen.MoveSpeed, pen.MoveSpeedMin, pen.MoveSpeedMax];
        for (var i = 0; i < v.Length; i++) Preferences.SetFloat(StoredValues[i].Key, v[i]);
        Preferences.Save();
    }

    protected override void OnDisable() => Save();

    public void View() => PenView();

    /// <summary>Every row shows its value.</summary>
    public void PenView()
    {
        if (PenManager is { } pen)
        {
            Show(SpeedLead, pen.SpeedLead);
            Show(LeadLockTime, pen.LeadLockTime);
            Show(MoveSpeedBy, pen.MoveSpeedBy);
            Show(LeadDownLockTime, pen.LeadDownLockTime);
            Show(MoveSpeed, pen.MoveSpeed);
            Show(MoveSpeedMin, pen.MoveSpeedMin);
            Show(MoveSpeedMax, pen.MoveSpeedMax);
            Show(MoveSpeedFirstBy, pen.MoveSpeedFirstBy);
            Show(MoveFirstTime, pen.MoveToStartPositonTime);
        }
        if (Vidro != null) Vidro.text = VibroWrapper.VibroTime.ToString(CultureInfo.InvariantCulture);
    }

    private static void Show(ParamEditor? editor, float value)
    {
        if (editor != null) editor.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
