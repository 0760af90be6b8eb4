using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Input;

/// <summary>
/// The same hand movement gives the same box and scaling steps at 25 and at 60 frames a second: the
/// pointer is sampled for drag events at 60 a second of game time, whatever the frame rate.
/// </summary>
public sealed class DragSamplingTests
{
    private const float Y = 400f;

    /// <summary>
    /// Plays one hand movement at <paramref name="fps"/>: the drop, then a steady swipe to the right
    /// for 0.4 s, the pointer read once a frame as a window reads it. Returns the box's steps and the
    /// growth steps of a person without the big hand.
    /// </summary>
    private static (int BoxSteps, int GrowSteps) Play(int fps, int sampleRate)
    {
        using var run = PlatformServices.InMemory();
        var clock = new ManualClock();
        using var scene = new Scene(run.Services, clock, 5);
        scene.Events.DragSampleRate = sampleRate;
        var level = LevelFile.Parse("level0.json", GameWorld.BoxLevel(people: 3)).ToPrefab();
        var parts = MainScene.Build(scene, new GameSettings { OrigTute = false }, [level, level, level]);
        var m = parts.Manager;
        double t = 0, frame = 1.0 / fps;
        void StepTo(double until, Func<double, float>? x = null)
        {
            while (t + 1e-9 < until)
            {
                t += frame;
                clock.Advance(frame);
                scene.Frame();
                if (x != null) scene.Events.PointerMove(new Vector2(x(t), Y));
            }
        }

        StepTo(1.0);
        var box = m.boxConc!;
        float boxX = box.Transform.Position.X;
        // Aim: a 0.2 s slide of 300 pixels, then the release drops the crowd.
        scene.Events.PointerDown(new Vector2(200f, Y));
        StepTo(1.2, s => 200f + 1500f * (float)(s - 1.0));
        scene.Events.PointerUp(new Vector2(500f, Y));
        int boxSteps = (int)MathF.Round((box.Transform.Position.X - boxX) / BoxStep(box));

        StepTo(2.0);
        var person = m.allBalls.First(p => p != m.bigHandBomb);
        float scale = person.Transform.LocalScale.X;
        scene.Events.PointerDown(new Vector2(100f, Y));
        StepTo(2.2, s => 100f + 500f * (float)(s - 2.0));
        scene.Events.PointerUp(new Vector2(200f, Y));
        StepTo(2.6);
        int growSteps = (int)MathF.Round((person.Transform.LocalScale.X - scale) / person.scaleIter);
        Assert.Empty(scene.Errors);
        return (boxSteps, growSteps);
    }

    private static float BoxStep(BoxController box) => box.runSpeed;

    [Fact]
    public void A_swipe_gives_the_same_steps_at_25_and_60_frames_a_second()
    {
        var at60 = Play(60, 60);
        var at25 = Play(25, 60);
        Assert.True(at60.GrowSteps is > 6 and < 20, $"{at60.GrowSteps} growth steps"); // short of the largest size
        Assert.True(at60.BoxSteps is > 3 and < 12, $"{at60.BoxSteps} box steps"); // short of the box's reach
        Assert.True(at60 == at25, $"60 fps: {at60}, 25 fps: {at25}");
    }

    [Fact]
    public void Without_sampling_a_slow_frame_rate_loses_steps()
    {
        // What the sampling is for: one drag a frame gives fewer steps at 25 frames a second.
        var at60 = Play(60, 0);
        var at25 = Play(25, 0);
        Assert.True(at25.GrowSteps < at60.GrowSteps, $"60 fps: {at60}, 25 fps: {at25}");
    }
}
