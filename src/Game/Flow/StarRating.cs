using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// Stars for a won level, and where they are kept. One star at the target, two at one and a half
/// times it, three at twice it (each rounded up). The store's "stars" holds the sum of every level's
/// best, "starsCollected" every star ever earned, "stars.level{N}" the best of level template N, and
/// "levelsWon" how many levels were won, which numbers the level on screen.
/// </summary>
public static class StarRating
{
    public const string LevelsWonKey = "levelsWon";
    public const string BestKeyPrefix = "stars.level";

    public static int TwoStarCount(int target) => (int)MathF.Ceiling(target * 1.5f);

    public static int ThreeStarCount(int target) => target * 2;

    public static int For(int inCup, int target)
    {
        if (target <= 0) return inCup > 0 ? 3 : 0;
        if (inCup >= ThreeStarCount(target)) return 3;
        if (inCup >= TwoStarCount(target)) return 2;
        return inCup >= target ? 1 : 0;
    }

    public static string BestKey(int levelIndex) => BestKeyPrefix + levelIndex;

    /// <summary>The level number the player sees: one more than the levels won so far.</summary>
    public static int LevelNumber(IKeyValueStore store) => store.GetInt(LevelsWonKey) + 1;

    /// <summary>Counts a won level and its stars: the level's best, the sum of bests, every star ever earned.</summary>
    public static void StoreWin(IKeyValueStore store, int levelIndex, int stars) => store.SetInts(WinChanges(store, levelIndex, stars));

    /// <summary>The keys a win with <paramref name="stars"/> changes, for the caller to write with the rest of the win in one change.</summary>
    public static List<KeyValuePair<string, int>> WinChanges(IKeyValueStore store, int levelIndex, int stars)
    {
        var changes = new List<KeyValuePair<string, int>>
        {
            new(LevelsWonKey, store.GetInt(LevelsWonKey) + 1),
            new("starsCollected", store.GetInt("starsCollected") + stars),
        };
        string key = BestKey(levelIndex);
        int best = store.GetInt(key);
        if (stars <= best) return changes;
        changes.Add(new(key, stars));
        changes.Add(new("stars", store.GetInt("stars") + stars - best));
        return changes;
    }

    /// <summary>Three star signs, filled for those earned.</summary>
    public static string Signs(int stars) =>
        new string('\u2605', Math.Clamp(stars, 0, 3)) + new string('\u2606', 3 - Math.Clamp(stars, 0, 3));
}
