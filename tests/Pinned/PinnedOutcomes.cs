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
    public const ulong PhysicsProbe = 0xC12A964BD9103C0FUL;

    /// <summary>Each shipped level played with its solution script (levels/levelN.solution.txt) at seed 0, as check-levels plays it.</summary>
    public static readonly (int Level, string Result, ulong Hash)[] Levels =
    [
        (0, "won", 0x25107534FF93EAE6UL),
        (1, "won", 0x3AF14C270508CEF5UL),
        (2, "won", 0x8526295D2C684E95UL),
        (3, "won", 0x4680B1C8F50E8972UL),
        (4, "won", 0x97376A75FAC247B3UL),
        (5, "won", 0x5D6AADAFA76A45ACUL),
        (6, "won", 0x18DAF78E285A118EUL),
        (7, "won", 0xC8EC7D41A9B7DB57UL),
        (8, "won", 0xDDD5922CCC172009UL),
    ];

    /// <summary>What a failing pinned test says: the new value and where to put it if the change is meant.</summary>
    public static string Moved(string what, string expected, string now) =>
        $"{what} changed: pinned {expected}, now {now}. If this change is intended, set it to {now} in {Here()} " +
        "and say in the commit why the outcome moved.";

    private static string Here([CallerFilePath] string file = "") => file;
}
