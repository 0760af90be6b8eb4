/*
 * Checks how Manager starts from a key-value store and how a win moves the stored level on. Tests
 * fill a MemoryStore before building the game, because start-up is when the stored counters are
 * read, wrapped into range and used to clone a level template. The results are then read from the
 * Manager, the cloned level's name, the log and the store itself. Levels are plain box levels
 * named L plus their index, so the name alone tells which template was taken.
 */
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.State;

public class ManagerTests
{
    [Fact]
    public void First_launch_creates_all_ten_keys_and_loads_zero_counters()
    {
        using var h = GameWorld.Full();

        var expected = new Dictionary<string, int>
        {
            ["sfx"] = 1, ["vibe"] = 1, ["bestScore"] = 0, ["character"] = 0, ["stars"] = 0,
            ["currentLevel"] = 0, ["realLevel"] = 0, ["interLevel"] = 0, ["carLevel"] = 0, ["starsCollected"] = 0,
        };
        // The whole snapshot is compared, so an additional key fails the test just as a missing
        // one or a wrong value does.
        Assert.Equal(expected, h.Store.Snapshot());
        Assert.Equal((0, 0), (h.Manager.level, h.Manager.realLevel));
        var lines = h.Log.Lines;
        int awake = lines.ToList().IndexOf("--------- MANAGER AWAKE -------------");
        int levelLine = lines.ToList().IndexOf("Manager.instance.level 0");
        // IndexOf gives -1 for a missing line; with awake at 0 or more, a larger levelLine proves
        // that both lines exist and are in order.
        Assert.True(awake >= 0 && levelLine > awake);
        Assert.Equal("Manager.instance.realLevel 0", lines[levelLine + 1]);
    }

    [Fact]
    public void A_stored_level_2_is_kept_and_its_template_is_cloned()
    {
        var store = new MemoryStore();
        store.SetInt("currentLevel", 2);
        store.SetInt("sfx", 0);
        store.SetInt("interLevel", 7);
        using var h = GameWorld.Full(store, [GameWorld.BoxLevel("L0"), GameWorld.BoxLevel("L1"), GameWorld.BoxLevel("L2")]);

        Assert.Equal(2, store.GetInt("currentLevel"));
        Assert.Equal(0, store.GetInt("sfx"));
        Assert.Equal(7, h.Manager.interLevel);
        Assert.Equal("L2", h.Level.GameObject.Name);
        Assert.Equal(h.Parts.LevelLogic.GameObject.Transform, h.Level.Transform.Parent);
    }

    /// <summary>
    /// Levels wrap at 3 and real levels at 9, with negatives counted from the end: 5 becomes 2 and
    /// 12 becomes 3, while -1 becomes 2 and 8. A value equal to the count, 3 or 9, gives 0.
    /// </summary>
    [Theory]
    [InlineData(5, 12, 2, 3)]
    [InlineData(-1, -1, 2, 8)]
    [InlineData(3, 9, 0, 0)]
    public void Stored_counters_out_of_range_are_wrapped_and_reported(int storedLevel, int storedReal, int level, int real)
    {
        var store = new MemoryStore();
        store.SetInt("currentLevel", storedLevel);
        store.SetInt("realLevel", storedReal);
        using var h = GameWorld.Full(store);

        Assert.Equal((level, real), (h.Manager.level, h.Manager.realLevel));
        Assert.Equal($"L{level}", h.Level.GameObject.Name);
        Assert.Contains(h.Log.Lines, l => l.StartsWith($"Stored currentLevel {storedLevel} is outside", StringComparison.Ordinal));
        Assert.Contains(h.Log.Lines, l => l.StartsWith($"Stored realLevel {storedReal} is outside", StringComparison.Ordinal));
        // The stored values stay as they were until a win writes new ones.
        Assert.Equal(storedLevel, store.GetInt("currentLevel"));
    }

    /// <summary>
    /// Builds a game with the given number of box levels, passed through the same parsing and
    /// prefab steps as level files, so the level count comes from the list.
    /// </summary>
    private static GameWorld WithLevels(int count, IKeyValueStore store)
    {
        var files = Enumerable.Range(0, count).Select(i => LevelFile.Parse($"level{i}.json", GameWorld.BoxLevel("L" + i))).ToList();
        return GameWorld.Full(store, LevelSet.Prefabs(files), null);
    }

    /// <summary>
    /// With five levels, 7 gives 2 and -1 gives 4; with a single level anything gives 0; 10 of 12
    /// is in range and stays.
    /// </summary>
    [Theory]
    [InlineData(5, 4, 4)]
    [InlineData(5, 7, 2)]
    [InlineData(5, -1, 4)]
    [InlineData(1, 3, 0)]
    [InlineData(12, 10, 10)]
    public void The_stored_level_wraps_at_the_number_of_levels(int count, int stored, int level)
    {
        var store = new MemoryStore();
        store.SetInt("currentLevel", stored);
        using var h = WithLevels(count, store);

        Assert.Equal(count, h.Manager.levelCount);
        Assert.Equal(level, h.Manager.level);
        Assert.Equal($"L{level}", h.Level.GameObject.Name);
        // The colour sets follow the nine real levels, whatever the number of level files.
        Assert.Equal(h.Parts.Globals.colorLevels[level % Manager.RealLevelCount], h.Manager.colorInd);
    }

    [Fact]
    public void A_win_on_the_last_of_five_levels_opens_the_first_again()
    {
        var store = new MemoryStore();
        store.SetInt("currentLevel", 4);
        using var h = WithLevels(5, store);

        // False means the level was won. The three seconds that follow let the finish run through
        // to the next level, where 4 + 1 wraps to 0 of five.
        h.GameManager.FinishLevel(false);
        h.RunFor(3);

        Assert.Equal(0, h.Manager.level);
        Assert.Equal(0, store.GetInt("currentLevel"));
        Assert.Equal("L0", h.Level.GameObject.Name);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_leaves_the_first_untouched()
    {
        using var h = GameWorld.Full();
        var first = h.Scene.Singleton<Manager>()!;
        // Kept as a reference, so the checks below notice a replaced list as well as a changed
        // count.
        var crowd = first.allBalls;
        int count = crowd.Count;

        var dup = new GameObject(h.Scene, "Manager2");
        dup.AddComponent(new Manager { level = 1 });
        h.Step();

        Assert.Same(first, h.Scene.Singleton<Manager>());
        Assert.Same(crowd, first.allBalls);
        Assert.Equal(count, first.allBalls.Count);
        Assert.False(dup.IsAlive);
        // The line is logged once in all, so the duplicate has to give way before it reaches that
        // point of its own start.
        Assert.Equal(1, h.Log.Count("--------- MANAGER AWAKE -------------"));
    }
}
