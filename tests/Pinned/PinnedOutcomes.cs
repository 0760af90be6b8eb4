using System.Runtime.CompilerServices;

namespace CrowdDrop.Pinned;

/// <summary>
/// The simulation's outcomes, pinned. The determinism tests only compare a run with another run, so a
/// change that moves every outcome the same way (a physics tweak, a library upgrade, a reordered
/// update) passes them; these fixed values catch it.
/// </summary>
/// <remarks>
/// When a pinned test fails it prints the new value. If the change is meant, paste that value here
/// and say in the commit why the outcome moved. The values are those of a Debug build, which is what
/// <c>dotnet test</c> and CI run; Release gives the same today.
/// </remarks>
internal static class PinnedOutcomes
{
    /// <summary>The physics probe's state hash for seed 7 after 150 steps, on one thread or many.</summary>
    public const ulong PhysicsProbe = 0x532CB8B4308945B1UL;

    /// <summary>Each shipped level played with its solution script (levels/levelN.solution.txt) at seed 0, as check-levels plays it.</summary>
    public static readonly (int Level, string Result, ulong Hash)[] Levels =
    [
        (0, "won", 0x2EA0681CD300CCFEUL),
        (1, "won", 0x84A0488468F56E83UL),
        (2, "won", 0x60304322992D2E90UL),
        (3, "won", 0xEF03FF951FE91445UL),
        (4, "won", 0x40820CB0B69431D7UL),
        (5, "won", 0x921D9A29151B9FDFUL),
        (6, "won", 0x5B12D73939832E1CUL),
        (7, "won", 0x5D8F082505EB5552UL),
        (8, "won", 0x6D6820FE28D124D6UL),
    ];

    /// <summary>What a failing pinned test says: the new value and where to put it if the change is meant.</summary>
    public static string Moved(string what, string expected, string now) =>
        $"{what} changed: pinned {expected}, now {now}. If this change is intended, set it to {now} in {Here()} " +
        "and say in the commit why the outcome moved.";

    private static string Here([CallerFilePath] string file = "") => file;
}
