
/*
 * Steps the house ad layer through simulated time and presses its buttons directly, checking when
 * each press counts. Callbacks passed to the layer record what was closed or paid, and in what
 * order.
 */
namespace Zelvora.Tests.Services.Ads;

/// <summary>The house ads' own rules: the interstitial closes only after its countdown, the reward only after the ring.</summary>
[Collection("Engine")]
public sealed class HouseAdTests : IDisposable
{
    private readonly GameStateHost _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Turns seconds into whole frames at 60 a second: 0.5 becomes 30 steps.
    /// </summary>
    private void StepSeconds(double seconds) => _game.Host.Step((int)Math.Round(seconds * 60));

    [Fact]
    public void The_interstitial_can_be_closed_after_its_countdown_and_closes_once()
    {
        var layer = HouseAds.Layer;
        var closes = 0;
        layer.ShowInterstitial(() => closes++);
        StepSeconds(1);
        Assert.False(layer.Interstitial!.CloseButton.Owner.ActiveSelf);
        Assert.Equal("interstitial", layer.Showing);

        StepSeconds(HouseAdLayer.InterstitialCountdown);
        Assert.True(layer.Interstitial.CloseButton.Owner.ActiveSelf);
        layer.Interstitial.CloseButton.OnClick.Invoke();
        // The second press comes before any frame has run, so the layer must already ignore it for
        // the count to stay at 1.
        layer.Interstitial.CloseButton.OnClick.Invoke();
        StepSeconds(1);
        Assert.Equal(1, closes);
        Assert.Null(layer.Showing);
    }

    /// <summary>
    /// Row one claims too early and earns nothing, row two claims after the ring, and row three
    /// waits it out but closes without claiming.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(HouseAdLayer.RewardedSeconds + 1, true, true)]
    [InlineData(HouseAdLayer.RewardedSeconds + 1, false, false)]
    public void The_rewarded_break_pays_only_a_claim_after_the_ring(float secondsBeforeTap, bool claim, bool rewarded)
    {
        var layer = HouseAds.Layer;
        var calls = new List<string>();
        layer.ShowRewarded(() => calls.Add("reward"), () => calls.Add("close"));
        StepSeconds(secondsBeforeTap);
        if (claim)
        {
            layer.Rewarded!.ClaimButton.OnClick.Invoke();
            StepSeconds(0.5);
        }
        // A paid claim closes the break by itself, so the close button is pressed only in the
        // unrewarded rows.
        if (!rewarded) layer.Rewarded!.CloseButton!.OnClick.Invoke();
        StepSeconds(1);

        Assert.Equal(rewarded ? new[] { "reward", "close" } : ["close"], calls);
    }
}
