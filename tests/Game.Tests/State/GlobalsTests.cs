/*
 * Checks what Globals hands to the game: the colour set per level, the palettes behind those sets,
 * and the pool of names. Each test builds its own game through GameWorld.Full, so names drawn or
 * components added in one test don't reach another. Start-up is judged by its results, the
 * Manager's colorInd and the renderer's sky.
 */
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.State;

public class GlobalsTests
{
    [Fact]
    public void Colour_set_per_won_level_count()
    {
        using var h = GameWorld.Full();
        var sets = Enumerable.Range(0, 9).Select(r => h.Parts.Globals.colorLevels[r]);
        Assert.Equal([2, 2, 2, 0, 0, 0, 1, 1, 1], sets);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    public void Start_up_takes_the_colour_set_from_the_level_and_sets_its_sky(int level, int set)
    {
        var store = new MemoryStore();
        store.SetInt("currentLevel", level);
        using var h = GameWorld.Full(store);

        Assert.Equal(set, h.Manager.colorInd);
        // Compares references, so the sky must be the very material at index 2 of the chosen set;
        // an equal copy would fail.
        Assert.Same(h.Parts.Globals.matSets[set][2], h.Scene.Render.Sky);
    }

    [Fact]
    public void Colour_sets_are_four_distinct_palettes_of_at_least_three_materials()
    {
        using var h = GameWorld.Full();
        var sets = h.Parts.Globals.matSets;
        Assert.Equal(4, sets.Count);
        Assert.All(sets, s => Assert.True(s.Length >= 3));
        Assert.Equal(4, sets.Select(s => s[0].Color).Distinct().Count());
        Assert.Equal(4, sets.Select(s => s[2].SkyTop).Distinct().Count());
    }

    [Fact]
    public void Names_are_drawn_without_the_last_until_it_is_alone()
    {
        using var h = GameWorld.Full();
        var g = h.Parts.Globals;
        g.ResetNames();
        Assert.Equal(12, g.allNamesList.Count);
        // One name is in the pool twice, so the check below that the last name is absent relies on
        // the last being a different one.
        Assert.Equal(g.allNamesList[4], g.allNamesList[6]);
        string last = g.allNamesList[^1];

        // Eleven draws from twelve leave one; the next call returns it, and the one after finds
        // the pool empty.
        var drawn = Enumerable.Range(0, 11).Select(_ => g.GetName()).ToList();

        Assert.DoesNotContain(last, drawn);
        Assert.Equal(last, g.GetName());
        Assert.Equal("", g.GetName());
    }

    [Fact]
    public void A_second_globals_removes_itself_and_does_not_rebuild_the_sets()
    {
        using var h = GameWorld.Full();
        var first = h.Scene.Singleton<Globals>()!;
        var sets = first.matSets;

        var dup = new GameObject(h.Scene, "Globals2");
        dup.AddComponent(new Globals { set0 = [new Material("other", Color.Black)] });
        h.Step();

        Assert.Same(first, h.Scene.Singleton<Globals>());
        Assert.Same(sets, first.matSets);
        Assert.False(dup.IsAlive);
    }
}
