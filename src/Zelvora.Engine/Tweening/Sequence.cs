namespace Zelvora.Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks. Append places after everything so far, Join
/// alongside the last appended item, Insert at a time. A frame that jumps over several items plays
/// them in time order, so each tween reads its start value when the timeline reaches it.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed record Item(float Start, Tween? Tween, Action? Callback, int Order)
    {
        public float End => Start + (Tween?.SpanInParent ?? 0);
    }

    private readonly List<Item> _items = new();
    private float _lastStart;
    private float _local = -1;     // position inside the current loop; -1 before the first play
    private int _currentLoop;

    internal Sequence() { }

    public int ItemCount => _items.Count;

    public Sequence Append(Tween tween)
    {
        float start = Duration;
        Add(start, tween);
        _lastStart = start;
        return this;
    }

    public Sequence Join(Tween tween)
    {
        Add(_lastStart, tween);
        return this;
    }

    public Sequence Insert(float time, Tween tween)
    {
        Add(Math.Max(0, time), tween);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastStart = Duration;
        Duration += Math.Max(0, seconds);
        return this;
    }

    /// <summary>Shifts everything placed so far later by an interval.</summary>
    public Sequence PrependInterval(float seconds)
    {
        seconds = Math.Max(0, seconds);
        for (int i = 0; i < _items.Count; i++) _items[i] = _items[i] with { Start = _items[i].Start + seconds };
        Duration += seconds;
        _lastStart += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _items.Add(new Item(Duration, null, callback, _items.Count));
        return this;
    }

    public Sequence InsertCallback(float time, Action callback)
    {
        time = Math.Max(0, time);
        _items.Add(new Item(time, null, callback, _items.Count));
        Duration = Math.Max(Duration, time);
        return this;
    }

    private void Add(float start, Tween tween)
    {
        if (tween.Parent != null) throw new InvalidOperationException("a tween can be in one sequence only");
        if (tween == this) throw new InvalidOperationException("a sequence cannot contain itself");
        tween.Manager?.Remove(tween);
        tween.Manager = null;
        tween.Parent = this;
        tween.Pause(); // driven by the sequence from now on
        if (tween.Loops < 0) tween.SetLoopsCore(1, tween.LoopType);
        _items.Add(new Item(start, tween, null, _items.Count));
        Duration = Math.Max(Duration, start + tween.SpanInParent);
    }

    private protected override void ApplyFraction(float fraction, int loop, bool fireCallbacks)
    {
        if (Duration <= 0)
        {
            // a sequence of callbacks and instant tweens: everything happens at once
            if (_local < 0) PlayTo(0, fireCallbacks);
            return;
        }
        float target = Eases.Evaluate(Ease == Ease.Unset ? Ease.Linear : Ease, fraction) * Duration;

        while (_currentLoop < loop)
        {
            // finish the loop in its own direction, then start the next one from its beginning
            bool backwards = LoopType == LoopType.Yoyo && (_currentLoop & 1) == 1;
            PlayTo(backwards ? 0 : Duration, fireCallbacks);
            _currentLoop++;
            if (LoopType == LoopType.Restart)
            {
                foreach (var item in _items) item.Tween?.ResetForReplay();
                Rewind();
            }
            else
            {
                foreach (var item in _items) item.Tween?.ResetForReplay();
            }
        }
        PlayTo(target, fireCallbacks);
    }

    private void Rewind()
    {
        for (int i = _items.Count - 1; i >= 0; i--) _items[i].Tween?.GotoFromParent(-1, false);
        _local = -1;
    }

    /// <summary>Moves the timeline to a local time, visiting every item boundary in between in order.</summary>
    private void PlayTo(float to, bool fireCallbacks)
    {
        float from = _local;
        if (to == from) return;
        bool forward = to > from;
        var stops = new SortedSet<float>();
        foreach (var it in _items)
        {
            foreach (var b in new[] { it.Start, it.End })
                if (forward ? b > from && b < to : b < from && b > to) stops.Add(b);
        }
        stops.Add(to);
        IEnumerable<float> order = forward ? stops : stops.Reverse();
        float prev = from;
        foreach (var stop in order)
        {
            StepItems(prev, stop, forward, fireCallbacks);
            prev = stop;
        }
        _local = to;
    }

    private void StepItems(float from, float to, bool forward, bool fireCallbacks)
    {
        var items = _items.OrderBy(i => i.Start).ThenBy(i => i.Order).ToList();
        if (!forward) items.Reverse();
        foreach (var it in items)
        {
            if (it.Tween is { } tween)
            {
                bool touched = forward
                    ? it.Start <= to && (it.End > from || (it.End == it.Start && it.Start > from))
                    : it.End >= to && it.Start < from;
                if (touched) tween.GotoFromParent(to - it.Start, fireCallbacks && forward);
            }
            else if (it.Callback is { } cb && forward && fireCallbacks && it.Start > from && it.Start <= to)
            {
                Invoke(cb, "sequence callback");
            }
            if (!IsActive) return; // killed from a callback
        }
    }
}
