/*
 * These tests drive the sound bank in a headless scene and check it through a recording audio
 * backend, which counts the starts of each clip and treats a source as playing for the clip's
 * length. The constructor builds a scene with a Manager and a bank of short clips; each test then
 * calls the bank and advances simulated time with Step or RunFor before it looks at counts,
 * volumes and flags. Covered are the sound setting, delays, intervals, looping, fades, the zapping
 * loop with its haptic pulses, the rev state and a duplicate bank.
 */
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AudioManager _bank;

    public AudioManagerTests()
    {
        new GameObject(_host.Scene, "Manager").AddComponent<Manager>();
        // Clips of known lengths; the recording backend counts a source as playing for that long.
        _bank = new GameObject(_host.Scene, "AudioManager").AddComponent(new AudioManager
        {
            sounds =
            [
                Entry("Flip", 0.5f),
                Entry("Walk", 0.5f),
                Entry("Horn", 1f),
                Entry("Zapping", 0.1f),
                Entry("IdleRev", 1f),
                Entry("Flip", 3f, volume: 0.2f),
            ],
        });
    }

    /// <summary>
    /// The samples are silent and only their number matters: 0.5 s at 100 samples a second is an
    /// array of 50.
    /// </summary>
    private static Sound Entry(string name, float seconds, float volume = 1f) =>
        new() { name = name, clip = new AudioClip(name, new float[(int)(seconds * 100)], 100), volume = volume };

    private Scene Scene => _host.Scene;
    /// <summary>
    /// Find returns null for an unknown name, so these helpers are only for names in the list
    /// above.
    /// </summary>
    private AudioSource Source(string name) => _bank.Find(name)!.source!;
    private int Count(string name) => Scene.Audio.Count(name);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_entry_gets_its_own_source_with_the_entry_settings_and_the_first_of_a_name_wins()
    {
        Assert.Equal(_bank.sounds.Length, _bank.GameObject.Components.OfType<AudioSource>().Count());
        Assert.Same(_bank.sounds[0], _bank.Find("Flip"));
        Assert.Equal(1f, Source("Flip").Volume);
        Assert.Equal(0.2f, _bank.sounds[5].source!.Volume);
        // Names are matched with case, and playing an unknown name, as in the next line, is
        // ignored rather than thrown.
        Assert.Null(_bank.Find("flip"));
        _bank.Play("Nothing by that name");
    }

    [Fact]
    public void With_sound_off_nothing_starts_but_stopping_and_asking_still_act()
    {
        // The loop has to start before sound is switched off, so that there is something left to
        // ask about and to stop.
        _bank.PlayLoop("Walk");
        Scene.Services.Store.SetInt("sfx", 0);

        _bank.Play("Flip");
        _bank.PlayOneShot("Flip");
        _bank.PlayPop("Flip");
        _bank.PlayLoop("Horn");
        _bank.PlayInterval("Flip", 1f, 0);
        _bank.PlayDelay("Horn", 0.1f);
        _bank.Zapping();
        // Half a second is well past the 0.1 s delay, so a delayed "Horn" that had slipped through
        // would be counted.
        _host.RunFor(0.5);

        Assert.Equal(0, Count("Flip") + Count("Horn") + Count("Zapping"));
        // A refused call must leave no state behind: a flag set here would block the next zapping
        // or interval once sound is back on.
        Assert.False(_bank.isZapping);
        Assert.False(_bank.intervalBools[0]);
        Assert.True(_bank.IsPlaying("Walk"));
        _bank.Stop("Walk");
        Assert.False(_bank.IsPlaying("Walk"));
    }

    [Fact]
    public void A_delayed_play_reads_the_setting_when_asked_not_when_it_sounds()
    {
        _bank.PlayDelay("Horn", 0.6f);
        _bank.PlayDelay("Horn", 0.8f);
        // Sound goes off before either delay has run out, yet both plays are heard, at 0.6 s and
        // 0.8 s. The two checks, at 0.7 s and 0.9 s, fall just after each.
        Scene.Services.Store.SetInt("sfx", 0);
        _host.RunFor(0.7);
        Assert.Equal(1, Count("Horn"));
        _host.RunFor(0.2);
        Assert.Equal(2, Count("Horn"));
    }

    [Fact]
    public void Delayed_plays_beyond_the_slots_made_ahead_all_sound_in_time_and_a_second_round_makes_nothing()
    {
        // More waiting at once than the bank makes ready: each still sounds at its own time.
        float[] delays = [0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f];
        for (int round = 0; round < 2; round++)
        {
            int start = Count("Horn");
            // The first round may allocate for the plays beyond the ready slots; the second must
            // reuse them and allocate nothing. Only the PlayDelay calls lie between the two
            // readings, so any allocation added there would fail the test.
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (float d in delays) _bank.PlayDelay("Horn", d);
            if (round == 1) Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            for (int i = 0; i < delays.Length; i++)
            {
                _host.RunFor(0.1);
                Assert.Equal(start + i + 1, Count("Horn"));
            }
        }
    }

    [Fact]
    public void Play_restarts_a_playing_source_while_one_shots_layer_and_pop_waits_for_silence()
    {
        _bank.Play("Flip");
        _host.RunFor(0.3);
        _bank.Play("Flip");
        // This is 0.6 s after the first play, when the 0.5 s clip would have ended had the second
        // call not restarted it.
        _host.RunFor(0.3);
        Assert.True(_bank.IsPlaying("Flip"), "restarted 0.3 s ago, the 0.5 s clip still sounds");

        // The clip still sounds, so this pop is dropped and the count stays at 2. After another
        // 0.3 s it has ended, and the next pop is the third start.
        _bank.PlayPop("Flip");
        Assert.Equal(2, Count("Flip"));
        _host.RunFor(0.3);
        _bank.PlayPop("Flip");
        Assert.Equal(3, Count("Flip"));

        // One-shots do not wait: both start although the pop has only just begun, which takes the
        // count from 3 to 5.
        _bank.PlayOneShot("Flip");
        _bank.PlayOneShot("Flip");
        Assert.Equal(5, Count("Flip"));
    }

    [Fact]
    public void A_delayed_play_clears_the_loop_flag_a_loop_set()
    {
        _bank.PlayLoop("Walk");
        Assert.True(Source("Walk").Loop);
        // Without loopOn a delayed play sets the flag to false, so the earlier loop does not carry
        // over.
        _bank.PlayDelay("Walk", 0.1f);
        _host.RunFor(0.2);
        Assert.False(Source("Walk").Loop);

        _bank.PlayLoopDelay("Walk", 0.1f);
        _bank.PlayDelay("Horn", 0.1f, loopOn: true);
        _host.RunFor(0.2);
        Assert.True(Source("Walk").Loop && Source("Horn").Loop);
    }

    [Fact]
    public void An_interval_slot_blocks_every_name_through_it_until_its_time_is_up()
    {
        // The first "Flip" takes slot 2, which then turns away both the second "Flip" and "Horn".
        // Slot 3 is separate, so "Horn" plays once through that one.
        _bank.PlayInterval("Flip", 0.5f, 2);
        _bank.PlayInterval("Flip", 0.5f, 2);
        _bank.PlayInterval("Horn", 0.5f, 2);
        _bank.PlayInterval("Horn", 0.5f, 3);
        Assert.Equal((1, 1), (Count("Flip"), Count("Horn")));

        _host.RunFor(0.55);
        _bank.PlayInterval("Flip", 0.5f, 2);
        Assert.Equal(2, Count("Flip"));
        // Slot 7 has not been used before, yet nothing plays through it and nothing is thrown.
        _bank.PlayInterval("Flip", 0.5f, 7);
        Assert.Equal(2, Count("Flip"));
    }

    /// <summary>
    /// The interval is the distance divided by 30, but not less than 0.25: 15 gives 0.5, while 3
    /// would give 0.1 and is raised to 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25f)]
    [InlineData(15f, 0.5f)]
    [InlineData(30f, 1f)]
    [InlineData(3f, 0.25f)]
    public void Zap_interval_follows_the_distance_with_a_floor(float dist, float expected)
    {
        _bank.ChangeZap(dist);
        Assert.Equal(expected, _bank.zapTime, 4);
    }

    [Fact]
    public void Zapping_runs_one_pair_of_shots_and_pulses_until_killed()
    {
        _bank.Zapping();
        // The second call is ignored while zapping is on; a second loop would double the shots and
        // pulses counted below.
        _bank.Zapping();
        // With the interval at 0 the first shot comes with the next frame.
        _host.Step(1);
        Assert.Equal(1, Count("Zapping"));
        Assert.Equal(1, _host.Haptics.Pulses);

        _bank.ChangeZap(15f);
        _host.RunFor(1.0);
        // The interval is now 0.5 s, so a second adds about two shots. The range leaves room for
        // where the frames fall, while pulses must match shots exactly.
        Assert.InRange(Count("Zapping"), 2, 4);
        Assert.Equal(Count("Zapping"), _host.Haptics.Pulses);

        _bank.KillZapping();
        int shots = Count("Zapping");
        _host.RunFor(1.0);
        Assert.Equal(shots, Count("Zapping"));
        Assert.False(_bank.isZapping);
        _bank.Zapping();
        Assert.True(_bank.isZapping);
    }

    /// <summary>
    /// Pulses need vibe at 1 and a vibeConfig of 0 or 1; a config of 2 blocks them. The shots are
    /// heard in all four cases.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, true)]
    [InlineData(1, 2, false)]
    [InlineData(0, 0, false)]
    public void Haptic_pulses_need_vibe_on_and_an_allowing_config(int vibe, int vibeConfig, bool pulses)
    {
        Scene.Services.Store.SetInt("vibe", vibe);
        Scene.Singleton<Manager>()!.vibeConfig = vibeConfig;
        _bank.Zapping();
        _host.RunFor(0.5);
        Assert.Equal(pulses, _host.Haptics.Pulses > 0);
        Assert.True(Count("Zapping") > 0);
    }

    [Fact]
    public void Fades_step_the_volume_each_frame_without_starting_or_stopping_the_source()
    {
        _bank.FadeInSound("IdleRev");
        // The volume rises by about 0.01 a frame, so 50 frames bring it to roughly a half.
        _host.Step(50);
        Assert.InRange(Source("IdleRev").Volume, 0.45f, 0.55f);
        _host.Step(60);
        // The fade writes to the entry's own volume field too, and it ends just short of 1 rather
        // than on it.
        float end = _bank.Find("IdleRev")!.volume;
        Assert.True(end is > 0.98f and < 1f, $"fade-in ended at {end}");
        Assert.False(_bank.IsPlaying("IdleRev"));

        _bank.PlayLoop("Walk");
        _bank.StopFade("Walk");
        // Despite its name, StopFade neither stops the source nor goes down to silence: even after
        // 500 frames the volume rests near a half and the loop plays on.
        _host.Step(500);
        Assert.InRange(Source("Walk").Volume, 0.45f, 0.55f);
        Assert.True(_bank.IsPlaying("Walk"));
    }

    [Fact]
    public void Rev_state_moves_with_throttle_and_named_levels()
    {
        // A throttle of 0.05 or 0.1 does not count as revving, while 0.5 does.
        _bank.RevChange(0.05f);
        Assert.False(_bank.isRevving);
        _bank.RevChange(0.5f);
        Assert.True(_bank.isRevving);
        _bank.ProcessRev("High");
        Assert.True(_bank.isRevving);
        _bank.ProcessRev("Med");
        Assert.False(_bank.isRevving);
        _bank.ProcessRev("Low");
        Assert.False(_bank.isRevving);
        // Resetting switches the state to revving, not back to idle.
        _bank.ResetRev();
        Assert.True(_bank.isRevving);
        _bank.RevChange(0.1f);
        Assert.False(_bank.isRevving);
    }

    [Fact]
    public void A_second_bank_removes_itself_and_the_first_keeps_playing()
    {
        _bank.PlayLoop("Walk");
        var dup = new GameObject(Scene, "AudioManager2");
        dup.AddComponent(new AudioManager { sounds = [Entry("Walk", 1f)] });
        // The duplicate's object is gone after this step, and the singleton still points to the
        // first bank, whose loop was not interrupted.
        _host.Step();
        Assert.Same(_bank, Scene.Singleton<AudioManager>());
        Assert.False(dup.IsAlive);
        Assert.True(_bank.IsPlaying("Walk"));
    }
}
