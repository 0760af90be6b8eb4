using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// The game's sounds, all synthesised here: every name the game plays, with its clip, volume and
/// pitch. The clips are made once per process and shared (they are never written to).
/// </summary>
public static class SoundBank
{
    private const float C4 = 261.63f, D4 = 293.66f, Eb4 = 311.13f, E4 = 329.63f, G4 = 392f, A4 = 440f, B4 = 493.88f;
    private const float C5 = 523.25f, D5 = 587.33f, E5 = 659.25f, G5 = 783.99f, C6 = 1046.5f, E6 = 1318.5f, B6 = 1975.5f;

    private static readonly Lazy<IReadOnlyList<(string Name, AudioClip Clip, float Volume, float Pitch)>> Entries = new(Make);

    /// <summary>Every sound name the game plays.</summary>
    public static IEnumerable<string> Names => Entries.Value.Select(e => e.Name);

    /// <summary>A fresh bank (new records, shared clips) for one <see cref="AudioManager"/>.</summary>
    public static Sound[] Create() =>
        [.. Entries.Value.Select(e => new Sound { name = e.Name, clip = e.Clip, volume = e.Volume, pitch = e.Pitch })];

    private static List<(string, AudioClip, float, float)> Make()
    {
        var list = new List<(string, AudioClip, float, float)>();
        void Add(string name, ClipSynth synth, float volume, float pitch = 1f) => list.Add((name, synth.Build(name), volume, pitch));

        // The press that begins play: a bright rising triad.
        Add("Begin", new ClipSynth(0.32f).Arpeggio(0, 0.07f, 0.18f, Wave.Triangle, 0.6f, 14f, C5, E5, G5).Tone(0.21f, 0.11f, C6, C6, Wave.Sine, 0.3f, decay: 20f), 0.7f);
        // A crisp tick.
        Add("Click", new ClipSynth(0.05f).Tone(0, 0.04f, 2200, 1800, Wave.Sine, 0.8f, 0.001f, 90f).Noise(0, 0.012f, 0.35f, 0.2f, 0.0005f, 200f), 0.6f);
        // Two soft footfalls, each fading out before the next, so the loop has no seam.
        Add("Walk", new ClipSynth(0.5f)
            .Tone(0.0f, 0.12f, 150, 90, Wave.Sine, 0.9f, 0.003f, 35f).Noise(0.0f, 0.06f, 0.25f, 0.85f, 0.002f, 60f)
            .Tone(0.25f, 0.12f, 140, 85, Wave.Sine, 0.8f, 0.003f, 35f).Noise(0.25f, 0.06f, 0.22f, 0.85f, 0.002f, 60f), 0.45f);
        // A sharp sting, falling.
        Add("Spike", new ClipSynth(0.28f).Tone(0, 0.26f, 720, 160, Wave.Square, 0.5f, 0.002f, 9f).Noise(0, 0.08f, 0.3f, 0.3f, 0.001f, 40f).Soften(0.35f), 0.55f);
        // A quick swish up.
        Add("Arrow", new ClipSynth(0.14f).Tone(0, 0.13f, 620, 1100, Wave.Triangle, 0.55f, 0.004f, 12f).Noise(0, 0.12f, 0.25f, 0.6f, 0.01f, 18f), 0.5f);
        // A tile turning over: a short glide and a clack.
        Add("Flip", new ClipSynth(0.16f).Tone(0, 0.1f, 320, 640, Wave.Triangle, 0.6f, 0.003f, 10f).Tone(0.1f, 0.05f, 1500, 1200, Wave.Sine, 0.5f, 0.001f, 70f), 0.55f);
        // A weak tile crumbling.
        Add("CellBreak", new ClipSynth(0.3f, 11).Noise(0, 0.28f, 0.8f, 0.55f, 0.001f, 14f).Tone(0, 0.12f, 110, 70, Wave.Sine, 0.6f, 0.002f, 25f), 0.6f);
        // The level is won: a rising arpeggio that lands on a held chord.
        Add("Win", new ClipSynth(1.0f)
            .Arpeggio(0, 0.09f, 0.2f, Wave.Triangle, 0.5f, 9f, C5, E5, G5)
            .Tone(0.27f, 0.7f, C6, C6, Wave.Triangle, 0.35f, 0.01f, 3.5f)
            .Tone(0.27f, 0.7f, G5, G5, Wave.Sine, 0.3f, 0.01f, 3.5f)
            .Tone(0.27f, 0.7f, E5, E5, Wave.Sine, 0.3f, 0.01f, 3.5f), 0.75f);
        // The level is lost: three notes sliding down.
        Add("Fail", new ClipSynth(0.75f)
            .Tone(0, 0.22f, G4, G4 * 0.97f, Wave.Square, 0.4f, 0.005f, 4f)
            .Tone(0.22f, 0.22f, Eb4, Eb4 * 0.97f, Wave.Square, 0.4f, 0.005f, 4f)
            .Tone(0.44f, 0.3f, C4, C4 * 0.9f, Wave.Square, 0.4f, 0.005f, 3f).Soften(0.6f), 0.6f);
        // Dropped from the box: a falling whistle.
        Add("FirstFall", new ClipSynth(0.42f).Tone(0, 0.4f, 1250, 480, Wave.Sine, 0.6f, 0.01f, vibratoHz: 9f, vibratoDepth: 0.015f), 0.35f);
        // Through a size gate: a rubbery wub.
        Add("Resize", new ClipSynth(0.22f).Tone(0, 0.11f, 300, 720, Wave.Sine, 0.7f, 0.004f).Tone(0.11f, 0.1f, 720, 420, Wave.Sine, 0.7f, 0.001f, 12f), 0.55f);
        // Someone joins: a two-note chime.
        Add("NewPlayer", new ClipSynth(0.32f).Tone(0, 0.2f, E6, E6, Wave.Sine, 0.5f, 0.002f, 14f).Tone(0.08f, 0.24f, B6, B6, Wave.Sine, 0.4f, 0.002f, 12f), 0.45f);
        // A bounce: the classic spring, sweeping up with a wobble.
        Add("BouncyBoing", new ClipSynth(0.4f).Tone(0, 0.38f, 170, 520, Wave.Sine, 0.8f, 0.004f, 5f, 24f, 0.08f).Tone(0, 0.38f, 340, 1040, Wave.Triangle, 0.2f, 0.004f, 7f, 24f, 0.08f), 0.5f);
        // A person added: a round pop.
        Add("Pop", new ClipSynth(0.1f).Tone(0, 0.09f, 380, 950, Wave.Sine, 0.9f, 0.002f, 28f), 0.5f);
        // Someone lands in the box: a wooden knock.
        Add("HitBox", new ClipSynth(0.1f, 3).Tone(0, 0.09f, 240, 190, Wave.Sine, 0.8f, 0.001f, 40f).Noise(0, 0.03f, 0.3f, 0.5f, 0.0005f, 90f), 0.5f);
        // Box flaps: a dull cardboard thud.
        Add("PackBox", new ClipSynth(0.2f, 5).Tone(0, 0.18f, 95, 70, Wave.Sine, 0.9f, 0.002f, 18f).Noise(0, 0.1f, 0.35f, 0.8f, 0.001f, 30f), 0.6f);
        // A rubber band snapping: a twang that drops.
        Add("BandBreak", new ClipSynth(0.45f).Tone(0, 0.43f, 260, 150, Wave.Saw, 0.6f, 0.001f, 7f, 11f, 0.04f).Noise(0, 0.03f, 0.4f, 0.1f, 0.0005f, 100f).Soften(0.5f), 0.6f);
        // Each person counted into the goal: a tiny blip.
        Add("EndScale", new ClipSynth(0.08f).Tone(0, 0.07f, 880, 1320, Wave.Triangle, 0.7f, 0.002f, 30f), 0.4f);
        // The goal reached: a warm fanfare chord.
        Add("EndFinish", new ClipSynth(0.9f)
            .Tone(0, 0.85f, G4, G4, Wave.Saw, 0.3f, 0.02f, 2.5f).Tone(0, 0.85f, B4, B4, Wave.Saw, 0.25f, 0.02f, 2.5f)
            .Tone(0, 0.85f, D5, D5, Wave.Saw, 0.25f, 0.02f, 2.5f).Tone(0.05f, 0.8f, G5, G5, Wave.Triangle, 0.25f, 0.02f, 2.5f).Soften(0.55f), 0.6f);
        // A party horn: a buzzy fifth with a slight bend up.
        Add("Horn", new ClipSynth(0.6f)
            .Tone(0, 0.58f, A4 * 0.96f, A4, Wave.Saw, 0.45f, 0.03f, vibratoHz: 6f, vibratoDepth: 0.01f)
            .Tone(0, 0.58f, E5 * 0.96f, E5, Wave.Saw, 0.3f, 0.03f, vibratoHz: 6f, vibratoDepth: 0.01f).Soften(0.65f), 0.55f);
        // The goal missed: a sad wah-wah.
        Add("EndFail", new ClipSynth(0.85f)
            .Tone(0, 0.38f, D4, D4 * 0.94f, Wave.Saw, 0.5f, 0.02f, 2f, 5f, 0.02f)
            .Tone(0.4f, 0.45f, C4 * 1.02f, C4 * 0.88f, Wave.Saw, 0.5f, 0.02f, 2f, 5f, 0.02f).Soften(0.75f), 0.6f);
        // An electric zap.
        Add("Zapping", new ClipSynth(0.16f, 13).Tone(0, 0.15f, 95, 80, Wave.Square, 0.5f, 0.002f, 12f, 60f, 0.3f).Noise(0, 0.12f, 0.35f, 0.1f, 0.001f, 20f).Tone(0, 0.1f, 2400, 1600, Wave.Sine, 0.15f, 0.001f, 30f), 0.4f);
        // Engine loops: whole cycles of every layer over one second, so they loop without a seam.
        Add("IdleRev", new ClipSynth(1.0f).Drone(55, Wave.Saw, 0.5f).Drone(110, Wave.Square, 0.25f).Drone(165, Wave.Sine, 0.15f).Tremolo(4, 0.35f).Soften(0.7f), 0.4f);
        Add("Rev2", new ClipSynth(1.0f).Drone(110, Wave.Saw, 0.5f).Drone(220, Wave.Square, 0.22f).Drone(330, Wave.Sine, 0.15f).Tremolo(8, 0.25f).Soften(0.6f), 0.45f);
        return list;
    }
}
