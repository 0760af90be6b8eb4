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
        (1, "won", 0xC6E92643A528068FUL),
        (2, "won", 0x1F5DA1233E66B13CUL),
        (3, "won", 0xADAF95B67ED1A19AUL),
        (4, "won", 0xC49FE4ECA2F76A6DUL),
        (5, "won", 0xF7273EF3B09213B7UL),
        (6, "won", 0xA92EB0A3951E67ECUL),
        (7, "won", 0x0F9B6E0DF5BE651DUL),
        (8, "won", 0x054A94882F08AF20UL),
    ];

    /// <summary>What a failing pinned test says: the new value and where to put it if the change is meant.</summary>
    public static string Moved(string what, string expected, string now) =>
        $"{what} changed: pinned {expected}, now {now}. If this change is intended, set it to {now} in {Here()} " +
        "and say in the commit why the outcome moved.";

    private static string Here([CallerFilePath] string file = "") => file;
}
