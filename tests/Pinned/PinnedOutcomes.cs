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
        (1, "won", 0x173E8E960514EB8DUL),
        (2, "won", 0x38C05CFD28E1C039UL),
        (3, "won", 0x068A692CF92AF38DUL),
        (4, "won", 0xF389E6E49CAD32EDUL),
        (5, "won", 0x76E5A546F75ABCE8UL),
        (6, "won", 0xB599ED830F83EFDAUL),
        (7, "won", 0x28CA2F6EC7163F8CUL),
        (8, "won", 0xB0597B1E82B1DFE7UL),
    ];

    /// <summary>What a failing pinned test says: the new value and where to put it if the change is meant.</summary>
    public static string Moved(string what, string expected, string now) =>
        $"{what} changed: pinned {expected}, now {now}. If this change is intended, set it to {now} in {Here()} " +
        "and say in the commit why the outcome moved.";

    private static string Here([CallerFilePath] string file = "") => file;
}
