using System.Numerics;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Threading;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;

/// <summary>The underline under the selected title of a tab bar, sliding and resizing to the title it is set to.</summary>
public class UnderlineController : Component
{
    public const float MoveSeconds = 0.3f;
    public const float SettleSeconds = 0.1f;

    internal RectTransform? _underline;
    private readonly List<RectTransform> _textRects = new();
    private Sequence? _sequence;
    private int _setCalls;

    public IReadOnlyList<RectTransform> TextRects => _textRects;

    /// <summary>Collects the active titles on this object and below it (hierarchy order) and, at the end of the first frame, goes under the first.</summary>
    internal void Collect()
    {
        _textRects.Clear();
        foreach (var label in Owner.GetComponentsInChildren<Label>())
            if (label.Owner.ActiveInHierarchy) _textRects.Add(label.RectTransform);
        StartRoutine(FirstSet());
    }

    private System.Collections.IEnumerator FirstSet()
    {
        yield return Wait.EndOfFrame;
        if (_setCalls == 0) Set(0);
    }

    /// <summary>Moves the underline under title <paramref name="index"/>; an index outside the titles does nothing.</summary>
    public void Set(int index)
    {
        if (index < 0 || index >= _textRects.Count) return;
        _setCalls++;
        _ = SetAsync(_textRects[index]);
    }

    private async Task SetAsync(RectTransform title)
    {
        try
        {
            // until the layout has sized a title there is no width to go by
            await Tools.TaskHelper.WaitWhile(() => _textRects.TrueForAll(r => r.Rect.Width <= 0));
            await Tools.TaskHelper.WaitTime(SettleSeconds);
            _sequence?.Kill();
            _sequence = null;
            var posted = new TaskCompletionSource();
            MainThread.Post(() =>
            {
                try { Move(title); }
                finally { posted.TrySetResult(); }
            });
            await posted.Task;
        }
        catch (Exception e)
        {
            Log.Exception(e, "[menu] underline");
        }
    }

    private void Move(RectTransform title)
    {
        if (_underline == null || IsDestroyed) return;
        var line = _underline;
        float targetX = title.Owner.Parent?.Transform is RectTransform parent ? parent.AnchoredPosition.X : title.AnchoredPosition.X;
        var size = new Vector2(title.Rect.Width, line.SizeDelta.Y);
        _sequence = Tweens.Sequence().SetTarget(this)
            .Append(Tweens.To(() => line.SizeDelta, v => line.SizeDelta = v, size, MoveSeconds))
            .Join(Tweens.To(() => line.AnchoredPosition.X, x => line.AnchoredPosition = line.AnchoredPosition with { X = x }, targetX, MoveSeconds))
            .AppendCallback(() => _sequence = null);
    }
}
