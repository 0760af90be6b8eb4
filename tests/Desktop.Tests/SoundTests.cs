/*
 * Checks sound playback with a device and without one. In the first test a scripted component
 * plays, stops, overlaps and loops test tones while a meter, attached to the final mix, adds up
 * the signal under the script's current phase number; the levels are compared after the window
 * closes. The second test makes opening a device fail and checks that clips still end on time. The
 * classes share one collection, so xUnit doesn't run them side by side.
 */
using CrowdDrop.Engine;
using CrowdDrop.Engine.Raylib;
using Raylib_cs;
using Xunit.Abstractions;

namespace CrowdDrop.Desktop.Tests;

/// <summary>Sound measured in the device's final mix, on the PulseAudio null sink.</summary>
[Collection(OneWindow.Name)]
public class SoundTests(ITestOutputHelper output)
{
    /// <summary>
    /// A 440 Hz sine at 44100 samples a second; 0.8 seconds make 35280 samples.
    /// </summary>
    private static AudioClip Tone(string name, float seconds, float amplitude = 0.3f)
    {
        var samples = new float[(int)(44100 * seconds)];
        for (int i = 0; i < samples.Length; i++) samples[i] = amplitude * MathF.Sin(i * MathF.Tau * 440f / 44100f);
        return new AudioClip(name, samples);
    }

    /// <summary>Sums the mix per phase; the scene moves through the phases on its clock.</summary>
    private sealed class Meter
    {
        /// <summary>
        /// One slot per phase. Phase 0 collects the stretches between measurements, and its level
        /// is not checked.
        /// </summary>
        private readonly double[] _sum = new double[8];
        private readonly long[] _count = new long[8];
        private readonly object _gate = new();
        /// <summary>
        /// Written by the scene's update and read by the audio callback, hence volatile.
        /// </summary>
        public volatile int Phase;

        public void Listen(Span<float> buffer)
        {
            // Read once, so a whole buffer counts towards one phase even if the script moves on
            // meanwhile.
            int phase = Phase;
            double s = 0;
            foreach (var v in buffer) s += v * v;
            lock (_gate)
            {
                _sum[phase] += s;
                _count[phase] += buffer.Length;
            }
        }

        public double Rms(int phase)
        {
            // A phase that got no samples gives NaN, for which each comparison in the test is
            // false. A meter that heard nothing therefore fails the silence checks too.
            lock (_gate) return _count[phase] == 0 ? double.NaN : Math.Sqrt(_sum[phase] / _count[phase]);
        }
    }

    /// <summary>
    /// A timeline on the scene's clock that takes at most one step per frame. Before each change of
    /// sound it returns the meter to phase 0, and it starts the next measurement a little later, so
    /// the transition isn't measured.
    /// </summary>
    private sealed class Script : Component
    {
        public Meter Meter = null!;
        public AudioSource Voice = null!;
        public AudioSource Looper = null!;
        public AudioClip Shot = null!;
        public readonly List<string> Notes = [];
        public bool Done;
        private int _step;

        protected override void Update()
        {
            double t = Time.TimeAsDouble;
            // The mixer needs a moment after the device opens before it plays anything.
            switch (_step)
            {
                case 0 when t > 1.7: Meter.Phase = 1; _step++; break;                      // silence
                case 1 when t > 2.1: Meter.Phase = 0; Voice.Play(); _step++; break;
                case 2 when t > 2.2: Meter.Phase = 2; Notes.Add("playing " + Voice.IsPlaying); _step++; break;
                // The tone started at about 2.1 and would last until 2.9. The next measurement
                // begins at 2.75, so a Stop that did nothing would be heard there.
                case 3 when t > 2.6: Meter.Phase = 0; Voice.Stop(); _step++; break;
                case 4 when t > 2.75: Meter.Phase = 3; Notes.Add("stopped " + Voice.IsPlaying); _step++; break;   // silence again
                // The same clip twice in one frame: the equal waves add up, so the level should be
                // near double that of one voice. The test asks for 1.5 times.
                case 5 when t > 3.05: Meter.Phase = 0; Voice.PlayOneShot(Shot); Voice.PlayOneShot(Shot); _step++; break;
                case 6 when t > 3.15: Meter.Phase = 4; _step++; break;                     // two voices at once
                case 7 when t > 3.5: Meter.Phase = 0; Looper.Play(); _step++; break;
                // Begins 0.45 seconds after Play, three lengths of the 0.15 second clip, so only
                // looping can still produce sound. The one-shots ended at about 3.85.
                case 8 when t > 3.95: Meter.Phase = 5; Notes.Add("looping " + Looper.IsPlaying); _step++; break; // past the clip's end
                case 9 when t > 4.3: Meter.Phase = 0; Looper.Stop(); _step++; break;
                case 10 when t > 4.45: Done = true; _step++; break;
            }
        }
    }

    [SoundFact]
    public void Played_sound_comes_out_of_the_device_stops_overlaps_and_loops()
    {
        var meter = new Meter();
        Script? script = null;
        bool device = false;
        // Held in one variable so that attaching and detaching get the same delegate, and so that
        // it stays alive while the mixer calls it.
        AudioCallback<float> listen = meter.Listen;
        // The script doesn't exist until the scene is built, so the condition is false until then
        // and turns true after the last step.
        var options = new DesktopOptions { Hidden = true, Title = "CrowdDrop sound test", ExitWhen = _ => script?.Done == true };
        var run = new HostRun(options, scene =>
        {
            device = scene.Audio.Backend.HasDevice;
            Raylib.AttachAudioMixedProcessor(listen);
            var go = new GameObject(scene, "Speaker");
            var voice = go.AddComponent<AudioSource>();
            voice.Clip = Tone("Tone", 0.8f);
            var looper = go.AddComponent<AudioSource>();
            looper.Clip = Tone("Blip", 0.15f);
            looper.Loop = true;
            script = go.AddComponent<Script>();
            script.Meter = meter;
            script.Voice = voice;
            script.Looper = looper;
            script.Shot = voice.Clip;
        }).Start();
        int exit = run.Wait(30000);
        Raylib.DetachAudioMixedProcessor(listen);
        Assert.Equal(0, exit);
        // Checked before the levels, so a missing device is reported as such and not as a puzzling
        // silence.
        Assert.True(device, "the host did not install the sound device backend: " + string.Join(" | ", run.Log.Lines));

        double silence = meter.Rms(1), playing = meter.Rms(2), stopped = meter.Rms(3), doubled = meter.Rms(4), looping = meter.Rms(5);
        string report = $"silence {silence:F4}, playing {playing:F4}, stopped {stopped:F4}, two one-shots {doubled:F4}, looping {looping:F4}";
        output.WriteLine(report);
        Assert.True(silence < 0.002, report);
        // A 0.3 sine has an RMS of 0.21; the mix may scale it, but not to nothing.
        Assert.True(playing > 0.05, report);
        Assert.True(stopped < 0.002, report);
        Assert.True(doubled > playing * 1.5, report);
        Assert.True(looping > 0.05, report);
        Assert.Equal(["playing True", "stopped False", "looping True"], script!.Notes);
    }
}

/// <summary>Without any sound device the game still runs, silent, and says so once.</summary>
[Collection(OneWindow.Name)]
public class SilentTests
{
    [DisplayFact]
    public void Without_a_sound_device_the_game_runs_silent_and_sources_still_time_their_clips()
    {
        // No sound server to reach and an ALSA default that names a card nobody has.
        var alsa = Path.Combine(Path.GetTempPath(), $"crowddrop-alsa-{Guid.NewGuid():N}.conf");
        File.WriteAllText(alsa, "pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n");
        // Must be in place before the host starts, since the device is opened during the run.
        using var env = new NativeEnvironment.Scope(("PULSE_SERVER", "unix:/nonexistent/crowddrop-pulse"), ("ALSA_CONFIG_PATH", alsa));
        try
        {
            // Starts as null, which Assert.False rejects, so the check also proves that the scene
            // was built.
            bool? hasDevice = null;
            Scene? played = null;
            AudioSource? source = null;
            var notes = new List<string>();
            var options = new DesktopOptions { Hidden = true, Frames = 30, Title = "CrowdDrop silent test" };
            int exit = HostRun.RunToEnd(options, scene =>
            {
                hasDevice = scene.Audio.Backend.HasDevice;
                played = scene;
                var go = new GameObject(scene, "Speaker");
                source = go.AddComponent<AudioSource>();
                source.Clip = new AudioClip("Blip", new float[4410]); // 0.1 s
                source.Play();
                source.PlayOneShot(source.Clip);
                notes.Add("at start " + source.IsPlaying);
                go.AddComponent<Watch>().Check = () => notes.Add("later " + source.IsPlaying);
            }, out var log);
            Assert.Equal(0, exit);
            Assert.False(hasDevice);
            Assert.Equal(1, log.Count("No sound device: the game runs silent"));
            // Half a second in, the 0.1 s clip has finished as it would have on a speaker.
            Assert.Equal(["at start True", "later False"], notes);
            // Play and PlayOneShot each count as one play, even with nothing to hear.
            Assert.Equal(2, played!.Audio.Count("Blip"));
        }
        finally
        {
            File.Delete(alsa);
        }
    }

    private sealed class Watch : Component
    {
        public Action Check = () => { };
        private int _frames;

        protected override void Update()
        {
            // Runs the check once, on frame 28. The number must stay below the 30 frames the test
            // runs, or the second note would be missing.
            if (++_frames == 28) Check();
        }
    }
}
