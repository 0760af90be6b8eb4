using CrowdDrop.Engine;
using CrowdDrop.Engine.Raylib;

namespace CrowdDrop.Desktop.Tests;

/// <summary>
/// The big text's atlas goes up between frames as soon as it is ready, not with the first big text
/// (a gate's count, as the crowd multiplies): once, and as the one loaded on first use.
/// </summary>
[Collection(OneWindow.Name)]
public class LargeTextTests
{
    [DisplayFact]
    public void The_large_atlas_goes_up_once_when_ready_and_measures_as_one_loaded_on_first_use()
    {
        OneWindow.Hidden(270, 480, "CrowdDrop large text test", () =>
        {
            using var early = new TextDrawer(new CaptureLog());
            using var onFirstUse = new TextDrawer(new CaptureLog());
            Assert.False(early.UploadLargeWhenReady());
            early.PrepareLarge();
            Assert.True(SpinWait.SpinUntil(early.UploadLargeWhenReady, 10_000), "the large atlas never went up");
            Assert.False(early.UploadLargeWhenReady());
            Assert.Equal(onFirstUse.MeasureLine("×2 +10", 144f), early.MeasureLine("×2 +10", 144f));
        });
    }
}
