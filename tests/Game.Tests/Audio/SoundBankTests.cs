/*
 * Checks the sound bank that SoundBank.Create returns by looking at the raw samples, so nothing
 * has to be played. One test covers the full list of names and the limits on length, volume and
 * loudness; the other two look at the ends of clips, for loops and for one-shots.
 */
namespace CrowdDrop.Game.Tests.Audio;

public class SoundBankTests
{
    /// <summary>
    /// Compared in sorted order, so the bank may list its entries in any order, but a missing,
    /// extra or repeated name fails. Adding a sound to the bank means adding it here.
    /// </summary>
    private static readonly string[] GameSounds =
    [
        "Begin", "Click", "Walk", "Spike", "Arrow", "Flip", "CellBreak", "Win", "Fail", "FirstFall", "Resize",
        "NewPlayer", "BouncyBoing", "Pop", "HitBox", "PackBox", "BandBreak", "EndScale", "EndFinish", "Horn",
        "EndFail", "Zapping", "IdleRev", "Rev2",
    ];

    [Fact]
    public void Every_sound_the_game_names_has_a_short_audible_clip_of_its_own()
    {
        var bank = SoundBank.Create();
        Assert.Equal(GameSounds.Order(), bank.Select(s => s.name).Order());
        Assert.All(bank, s =>
        {
            Assert.Equal(s.name, s.clip!.Name);
            Assert.InRange(s.clip.Length, 0.03f, 1.2f);
            Assert.InRange(s.volume, 0.1f, 1f);
            float peak = s.clip.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.5f, 1f);
            // Needed besides the peak check, because Max passes over NaN as long as there is an
            // ordinary number to return.
            Assert.True(s.clip.Samples.All(float.IsFinite));
        });
        // Distinct sounds, not one clip under many names.
        Assert.Equal(bank.Length, bank.Select(s => (s.clip!.Samples.Length, s.clip.Samples.Sum(MathF.Abs))).Distinct().Count());
    }

    [Theory]
    [InlineData("Walk")]
    [InlineData("IdleRev")]
    [InlineData("Rev2")]
    public void Loops_join_without_a_jump(string name)
    {
        var s = SoundBank.Create().First(e => e.name == name).clip!.Samples;
        // The step from the last sample back to the first is no bigger than the steps the clip makes anyway.
        float largestStep = Enumerable.Range(1, s.Length - 1).Max(i => MathF.Abs(s[i] - s[i - 1]));
        float seam = MathF.Abs(s[0] - s[^1]);
        // The 5% is slack: with a largest inner step of 0.10, a seam of up to 0.105 passes. A
        // bigger jump would be heard as a click on each repeat.
        Assert.True(seam <= largestStep * 1.05f, $"seam {seam}, largest step inside {largestStep}");
    }

    /// <summary>
    /// A clip that begins or ends well away from zero makes an audible click, hence the limit of
    /// 0.05 at both ends.
    /// </summary>
    [Theory]
    [InlineData("Pop")]
    [InlineData("Click")]
    [InlineData("Horn")]
    public void One_shots_start_and_end_in_silence(string name)
    {
        var s = SoundBank.Create().First(e => e.name == name).clip!.Samples;
        Assert.True(MathF.Abs(s[0]) < 0.05f && MathF.Abs(s[^1]) < 0.05f);
    }
}
