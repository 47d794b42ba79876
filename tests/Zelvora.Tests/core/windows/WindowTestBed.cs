/*
 * Builds the headless world for the window tests and turns what the stack does into data they can
 * compare. The constructor starts the host, registers the real templates, puts recording
 * subclasses over five of them and then adds the WindowManager; when the manager opens such a
 * window, its overrides write to the shared Calls list and go on to the base behaviour. Time moves
 * through Step, and Click sends a press and a release through the input layer. ProbeWindow works
 * differently: it counts calls in its own properties, and a test makes it directly.
 */
using Zelvora.Engine.Scene;

namespace Zelvora.Tests.Core.Windows;

/// <summary>
/// A headless world with a window manager whose menu, game, win, settings and restart windows
/// record the calls the stack makes on them (in one shared log, as "Kind.Call").
/// </summary>
public sealed class WindowTestBed : IDisposable
{
    /// <summary>
    /// Static because the templates create the windows without a reference to the bed. Two beds
    /// alive at once would share it, and a new bed empties it.
    /// </summary>
    public static readonly List<string> Calls = new();

    public WindowTestBed(bool withSplash = false)
    {
        Game = new GameStateHost();
        Calls.Clear();
        WindowTemplates.Register();
        // These must follow WindowTemplates.Register: a later registration under the same name
        // replaces the earlier one, so the other order would put the plain windows back and leave
        // the log empty.
        Templates.Register(MenuWindow.TemplateName, MenuWindow.Build<RecMenu>);
        Templates.Register(GameWindow.TemplateName, p => WindowTemplates.Screen<RecGame>(p, "Game", "", BaseWindow.ActivateStyle.Right).Owner);
        Templates.Register(WinWindow.TemplateName, p => WindowTemplates.Screen<RecWin>(p, "Win", "", BaseWindow.ActivateStyle.Custom).Owner);
        Templates.Register(SettingsWindow.TemplateName, p => WindowTemplates.Popup<RecSettings>(p, "Settings", "", "Done", BaseWindow.ActivateStyle.Custom).Owner);
        Templates.Register(RestartWindow.TemplateName, p => WindowTemplates.Popup<RecRestart>(p, "Restart", "", "Close", BaseWindow.ActivateStyle.Bottom).Owner);
        if (withSplash) Splash = SplashWindow.Create();
        Manager = new SceneObject("Scene").AddComponent<WindowManager>();
        Manager.TopWindowChanged += () => TopChanges++;
    }

    public GameStateHost Game { get; }

    public WindowManager Manager { get; }

    public SplashWindow? Splash { get; }

    public int TopChanges { get; set; }

    public void Step(int frames = 1) => Game.Host.Step(frames);

    public void Dispose()
    {
        Game.Dispose();
        // the real templates again for whoever comes next
        WindowTemplates.Register();
        Calls.Clear();
    }

    /// <summary>The window point (y down) at the centre of a UI rectangle.</summary>
    public static System.Numerics.Vector2 ScreenCentre(Zelvora.Engine.UI.RectTransform rect)
    {
        var corners = rect.GetWorldCorners();
        // Corners 0 and 2 are diagonal opposites, so their mean is the centre. Corners (100, 200)
        // and (300, 400) give (200, 300); on a screen 1000 high the y flip returns (200, 700).
        var centre = (corners[0] + corners[2]) / 2;
        return new System.Numerics.Vector2(centre.X, Zelvora.Engine.App.ScreenHeight - centre.Y);
    }

    /// <summary>A press and a release on a UI rectangle, through the input layer, one frame each.</summary>
    public void Click(Zelvora.Engine.UI.RectTransform rect)
    {
        var at = ScreenCentre(rect);
        // Both events are injected before a frame runs; the three frames then take the press, the
        // release and one more for what the click sets off.
        Zelvora.Engine.Input.InputState.InjectPointer(at, true);
        Zelvora.Engine.Input.InputState.InjectPointer(at, false);
        Step(3);
    }

    /// <summary>
    /// [3..] cuts the prefix Rec, so RecMenu logs as Menu. A recording class without a three-letter
    /// prefix would log a clipped name.
    /// </summary>
    internal static void Log(BaseWindow w, string call) => Calls.Add($"{w.GetType().Name[3..]}.{call}");
}

public sealed class RecMenu : MenuWindow
{
    /// <summary>
    /// Logged before the base call, so an outer call stands ahead of the ones it makes: Activate
    /// precedes OnActivate in the expected lists.
    /// </summary>
    public override void Activate() { WindowTestBed.Log(this, "Activate"); base.Activate(); }
    public override void Deactivate() { WindowTestBed.Log(this, "Deactivate"); base.Deactivate(); }
    public override void OnActivate(bool silent) { WindowTestBed.Log(this, $"OnActivate({silent})"); base.OnActivate(silent); }
    public override void OnDeactivate() { WindowTestBed.Log(this, "OnDeactivate"); base.OnDeactivate(); }
}

public sealed class RecGame : GameWindow
{
    public override bool BackButtonClick() { WindowTestBed.Log(this, "Back"); return base.BackButtonClick(); }
    public override void Activate() { WindowTestBed.Log(this, "Activate"); base.Activate(); }
    public override void Deactivate() { WindowTestBed.Log(this, "Deactivate"); base.Deactivate(); }
    public override void OnActivate(bool silent) { WindowTestBed.Log(this, $"OnActivate({silent})"); base.OnActivate(silent); }
    public override void OnDeactivate() { WindowTestBed.Log(this, "OnDeactivate"); base.OnDeactivate(); }
}

public sealed class RecWin : WinWindow
{
    public override void Activate() { WindowTestBed.Log(this, "Activate"); base.Activate(); }
    public override void Deactivate() { WindowTestBed.Log(this, "Deactivate"); base.Deactivate(); }
    public override void OnActivate(bool silent) { WindowTestBed.Log(this, $"OnActivate({silent})"); base.OnActivate(silent); }
    public override void OnDeactivate() { WindowTestBed.Log(this, "OnDeactivate"); base.OnDeactivate(); }
}

public sealed class RecSettings : SettingsWindow
{
    public override void Activate() { WindowTestBed.Log(this, "Activate"); base.Activate(); }
    public override void Deactivate() { WindowTestBed.Log(this, "Deactivate"); base.Deactivate(); }
    public override void OnActivate(bool silent) { WindowTestBed.Log(this, $"OnActivate({silent})"); base.OnActivate(silent); }
    public override void OnDeactivate() { WindowTestBed.Log(this, "OnDeactivate"); base.OnDeactivate(); }
}

public sealed class RecRestart : RestartWindow
{
    public override void Activate() { WindowTestBed.Log(this, "Activate"); base.Activate(); }
    public override void Deactivate() { WindowTestBed.Log(this, "Deactivate"); base.Deactivate(); }
    public override void OnActivate(bool silent) { WindowTestBed.Log(this, $"OnActivate({silent})"); base.OnActivate(silent); }
    public override void OnDeactivate() { WindowTestBed.Log(this, "OnDeactivate"); base.OnDeactivate(); }
}

/// <summary>A window built in the test: a style of choice, and back handling that may lie or throw.</summary>
public sealed class ProbeWindow : BaseWindow
{
    public bool StayOnBack { get; set; }
    /// <summary>
    /// The switches are read at the moment of the call, so a test can turn this fault off after the
    /// opening and then provoke the one in the exit.
    /// </summary>
    public bool ThrowOnActivate { get; set; }
    public bool ThrowInExit { get; set; }
    /// <summary>
    /// Counts OnActivated, which comes at the end of the entrance, and not OnActivate; a probe
    /// half-way through its slide still shows 0.
    /// </summary>
    public int Activated { get; private set; }
    public int Deactivated { get; private set; }
    public int BackCalls { get; private set; }

    /// <summary>
    /// Without a manager the parent is null. The root is switched off at the end, so a new probe
    /// starts hidden and opening it has to show it.
    /// </summary>
    public static ProbeWindow Make(ActivateStyle style)
    {
        var parts = WindowLook.Popup(WindowManager.Instance?.WindowParent, "Probe", "Probe", "", "OK");
        var w = parts.Root.AddComponent<ProbeWindow>();
        w.SetUp(parts.Content, style);
        w.Look = parts;
        parts.Root.SetActive(false);
        return w;
    }

    public override void OnActivate(bool silent)
    {
        if (ThrowOnActivate) throw new InvalidOperationException("probe activation fault");
    }

    public override void OnActivated() => Activated++;

    public override void OnDeactivate() => Deactivated++;

    protected override System.Collections.IEnumerator CustomDeactivateRoutine()
    {
        // The fault comes one frame later, thus from a resumed routine and not from the call that
        // closed the window. It also skips DeactivateFull, which leaves the rest of the exit to
        // the code that runs the routine.
        yield return null;
        if (ThrowInExit) throw new InvalidOperationException("probe exit fault");
        DeactivateFull();
    }

    public override bool BackButtonClick()
    {
        BackCalls++;
        if (StayOnBack) return true;
        return base.BackButtonClick();
    }
}
