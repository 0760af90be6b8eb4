using CrowdDrop.Engine.Raylib;

namespace CrowdDrop.Desktop.Tests;

/// <summary>
/// The host's loop as the pacer sees it: each frame starts (swapping in the last one first or not),
/// waits what it is told, then takes its work's time. A frame with time to spare must go up at once
/// and the cap hold the frame rate; a frame without must wait for the next update; the first always
/// goes up at once.
/// </summary>
public class FramePacerTests
{
    private const double Cap = 1.0 / 60.0;

    private static List<(bool ShownBeforeUpdate, double Wait, double FrameSeconds)> Run(double target, params double[] work)
    {
        var pacer = new FramePacer(target);
        var frames = new List<(bool, double, double)>();
        double now = 100.0;
        foreach (double w in work)
        {
            bool before = pacer.ShowsBeforeUpdate(now);
            double wait = pacer.Begin(now);
            frames.Add((before, wait, pacer.FrameSeconds));
            now += wait + w;
        }
        return frames;
    }

    [Fact]
    public void Frames_with_time_to_spare_go_up_at_once_and_wait_out_the_cap()
    {
        var frames = Run(Cap, 0.005, 0.005, 0.005, 0.005);
        Assert.All(frames, f => Assert.True(f.ShownBeforeUpdate));
        Assert.Equal(0, frames[0].Wait);
        Assert.All(frames.Skip(1), f => Assert.Equal(Cap - 0.005, f.Wait, 9));
        Assert.All(frames.Skip(2), f => Assert.Equal(Cap, f.FrameSeconds, 9));
    }

    [Theory]
    [InlineData(Cap)]
    [InlineData(0.0)]
    public void Frames_over_the_cap_or_uncapped_wait_for_the_next_update_but_the_first(double target)
    {
        var frames = Run(target, 0.025, 0.025, 0.025, 0.025);
        Assert.True(frames[0].ShownBeforeUpdate);
        Assert.True(frames[1].ShownBeforeUpdate);
        Assert.All(frames.Skip(2), f => Assert.False(f.ShownBeforeUpdate));
        Assert.All(frames, f => Assert.Equal(0, f.Wait));
        Assert.Equal(0, frames[0].FrameSeconds);
        Assert.All(frames.Skip(1), f => Assert.Equal(0.025, f.FrameSeconds, 9));
    }

    [Fact]
    public void A_late_frame_that_finds_time_to_spare_goes_up_before_the_wait()
    {
        var frames = Run(Cap, 0.030, 0.030, 0.004, 0.004);
        Assert.False(frames[2].ShownBeforeUpdate);
        // The frame after the quick one starts with time in hand: the late frame goes up, then the wait.
        Assert.True(frames[3].ShownBeforeUpdate);
        Assert.Equal(Cap - 0.004, frames[3].Wait, 9);
    }
}
