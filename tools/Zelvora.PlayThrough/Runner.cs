using System.Collections;
using System.Globalization;
using Zelvora.Engine;
using Zelvora.Engine.Input;

namespace Zelvora.PlayThrough;

/// <summary>A step could not do what it must: the play stops here.</summary>
public sealed class StepFailedException(string message) : Exception(message);

/// <summary>The screen a step needs is not built yet: reported, and the play goes on without it.</summary>
public sealed class ScreenMissingException(string message) : Exception(message);

/// <summary>
/// Runs one script a frame at a time from the end of each frame. A script is an iterator: each
/// <c>yield return null</c> waits one frame, a yielded iterator runs to its end first, and a
/// yielded <see cref="Step"/> is a named stage whose outcome goes to the report.
/// </summary>
public sealed class Runner
{
    private readonly Stack<(IEnumerator Body, Step? Step)> _stack = new();
    private readonly Report _report;
    private bool _done;

    public Runner(IEnumerator script, Report report)
    {
        _stack.Push((script, null));
        _report = report;
    }

    /// <summary>The frames run so far.</summary>
    public int Frame { get; private set; }

    public bool Done => _done;

    /// <summary>Steals the pointer and the keys from the window and runs the script from the end of every frame.</summary>
    public void Install(EngineLoop world)
    {
        InputState.Frame.Scripted = true;
        GameQueries.WatchInterstitials();
        world.AddFrameHook(FramePhase.EndOfFrame, Tick);
    }

    public void Tick()
    {
        Frame++;
        if (_done) return;
        while (_stack.Count > 0)
        {
            var (body, step) = _stack.Peek();
            object? next;
            try
            {
                if (!body.MoveNext())
                {
                    _stack.Pop();
                    if (step != null) _report.Passed(step.Name, step.Detail);
                    continue;
                }
                next = body.Current;
            }
            catch (ScreenMissingException e)
            {
                // only the step that needed the screen is given up
                var owner = Unwind();
                _report.Missing(owner?.Name ?? "script", e.Message);
                continue;
            }
            catch (Exception e)
            {
                var owner = Unwind();
                _report.Failed(owner?.Name ?? "script", e is StepFailedException ? e.Message : e.ToString());
                Finish();
                return;
            }
            switch (next)
            {
                case Step s:
                    _report.Started(s.Name);
                    _stack.Push((s.Body, s));
                    continue;
                case IEnumerator inner:
                    _stack.Push((inner, null));
                    continue;
                default:
                    return; // one frame
            }
        }
        Finish();
    }

    /// <summary>Pops to the innermost step and returns it (none: the script itself failed).</summary>
    private Step? Unwind()
    {
        while (_stack.Count > 0)
        {
            var (_, step) = _stack.Pop();
            if (step != null) return step;
        }
        return null;
    }

    private void Finish()
    {
        _done = true;
        _stack.Clear();
        _report.Close();
        // the script's last word is the window's close, whatever the outcome
        InputState.Frame.RequestClose();
    }

    /// <summary>Waits until <paramref name="condition"/> holds; fails the step after <paramref name="seconds"/> of real time.</summary>
    public static IEnumerator Until(string what, Func<bool> condition, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until)
                throw new StepFailedException(string.Create(CultureInfo.InvariantCulture, $"waited {seconds} s for {what}"));
            yield return null;
        }
    }

    /// <summary>Waits <paramref name="frames"/> frames.</summary>
    public static IEnumerator Frames(int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
    }
}

/// <summary>A named stage of a script; <see cref="Detail"/> is what it reports when it passes.</summary>
public sealed class Step(string name, Func<Step, IEnumerator> body)
{
    private IEnumerator? _body;

    public string Name { get; } = name;

    public string Detail { get; set; } = "";

    internal IEnumerator Body => _body ??= body(this);
}
