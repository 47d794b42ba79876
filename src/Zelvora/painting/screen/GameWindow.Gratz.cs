/*
 * Shows the banner for a finished zone and takes it away again. ShowGratzAnimation sets the texts
 * and starts one sequence that waits, calls SizeGratz, fades in, holds, fades out and deactivates
 * the banner. The sequence is kept in gratzTween, and activeGratz stays true until its fade-out is
 * due, which is the span in which StopGratzAnimation can cut it short.
 */
using System.Numerics;
using Tools;
using Zelvora.Engine;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;
using Time = Zelvora.Engine.Time;

// The congratulation banner of a finished zone.
public partial class GameWindow
{
    public void ShowGratzAnimation(int completed, int count, float delay, float length)
    {
        if (_gratzViewGroup == null || _gratzView == null) return;
        gratzTween?.Complete();
        _gratzViewGroup.Alpha = 0;
        _gratzViewGroup.Owner.SetActive(true);
        var loc = LocalizationManager.Instance;
        var variant = Random.Shared.Next(0, 6);
        if (_gratzText != null) _gratzText.Text = loc?.GetString($"gratz_complete_{variant}", "Well done!") ?? "Well done!";
        if (_completedGratzText != null)
        {
            var format = loc?.GetString("gratz_complete_count", "{0}") ?? "{0}";
            // With 3 of 12 and the format "{0}", the inner call gives "3<sprite=0>12" and the
            // replacement turns it into "3 / 12".
            _completedGratzText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format,
                string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}<sprite=0>{1}", completed, count)).Replace("<sprite=0>", " / ");
        }
        activeGratz = true;
        var group = _gratzViewGroup;
        gratzTween = Tweens.Sequence()
            .AppendInterval(delay)
            .AppendCallback(SizeGratz)
            .Append(group.TweenFade(1, 0.2f))
            .AppendInterval(length)
            .AppendCallback(() => activeGratz = false)
            .Append(group.TweenFade(0, 0.2f))
            .AppendCallback(() => group.Owner.SetActive(false));
    }

    /// <summary>The banner reaches from the bottom up to the board's lower edge as the camera shows it.</summary>
    private void SizeGratz()
    {
        if (_gratzView == null || _board?.Camera is not { } camera || _board.Height == 0) return;
        var edge = camera.WorldToScreenPoint(new Vector3(0, 0, -_board.Height * BoardPlane.CellSpacing / 2));
        var canvas = _gratzView.Owner.GetComponentInParent<Canvas>();
        var scale = canvas?.ScaleFactor is > 0 and var f ? f : 1f;
        var fromBottom = App.ScreenHeight - edge.Y;
        // Pixels become canvas units, less the banner's offset of 40 and a gap of 10. At scale 2,
        // 900 pixels give 400; 400 pixels would give 150, so the card's 220 applies.
        _gratzView.SizeDelta = _gratzView.SizeDelta with { Y = Math.Max(220, fromBottom / scale - 40 - 10) };
    }

    public void StopGratzAnimation()
    {
        if (!activeGratz || _gratzViewGroup == null) return;
        // Killing drops the steps that would clear the flag and deactivate the banner, so both are
        // done anew here.
        gratzTween?.Kill();
        activeGratz = false;
        var group = _gratzViewGroup;
        group.Alpha = 1;
        gratzTween = Tweens.Sequence().Append(group.TweenFade(0, 0.2f)).AppendCallback(() => group.Owner.SetActive(false));
    }

    protected override void OnDisable() => gratzTween?.Complete();
}
