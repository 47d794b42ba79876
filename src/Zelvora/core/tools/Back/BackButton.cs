using Zelvora.Engine;
using Tools.Updater;
using Zelvora.Engine.Input;

namespace Tools.Back;

/// <summary>
/// Raises <see cref="OnBack"/> when the back key (Escape) is released, unless a holder has switched
/// it off. The app's windows do not use it: the window stack reads the back key itself.
/// </summary>
public class BackButton : IUpdateMono
{
    private static readonly Action EmptyCallback = () => { };
    private static BackButton? _instance;

    static BackButton() => ProcessState.Register(nameof(BackButton), ResetInstance);

    private int _stoppers;

    private BackButton()
    {
    }

    public static BackButton Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = new BackButton();
                UpdaterMono.Instance.Add(_instance);
            }
            return _instance;
        }
    }

    /// <summary>Raised on the back key's release while nothing holds the listener off.</summary>
    public event Action OnBack = EmptyCallback;

    public void Tick()
    {
        if (InputState.IsKeyReleased(Key.Escape) && _stoppers <= 0)
            OnBack?.Invoke();
    }

    /// <summary>One more holder switches the listener off.</summary>
    public void Disable() => _stoppers++;

    /// <summary>One holder lets go.</summary>
    public void Enable()
    {
        if (_stoppers > 0)
            _stoppers--;
    }

    /// <summary>Every holder lets go at once.</summary>
    public void EnableAndClear() => _stoppers = 0;

    /// <summary>Tests only: forgets the instance so the next access makes a fresh one.</summary>
    internal static void ResetInstance() => _instance = null;
}
