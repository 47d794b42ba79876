using Tools;
using TessorUI.Tools;
using Zelvora.Engine;

/// <summary>The process-wide state of the screen metrics, the aspect layout, the skins and the art kit, reset as at a fresh start.</summary>
internal static class UiKitState
{
    static UiKitState() => ProcessState.Register("UiKitState.UiKitState", ResetForTests);

    public static void ResetForTests()
    {
        ScreenSizes.ResetForTests();
        ScreenSizesExtensions.ResetForTests();
        ScreenToolWrapper.ResetForTests();
        AspectDependentElement.ResetForTests();
        SkinsInfo.ResetForTests();
        SkinArt.ResetForTests();
        LongTapButton.ResetForTests();
        DisplayMetrics.Reset();
    }
}
