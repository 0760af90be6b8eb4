using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// The physics layers the game's pieces play on and which of them meet. Everything else stays on
/// layer 0 and meets everything.
/// </summary>
public static class Layers
{
    /// <summary>People in play. They meet each other and the level's geometry.</summary>
    public const int Crowd = 8;

    /// <summary>
    /// People an exit pusher sends out of a dispenser. They pass through people and through each
    /// other, so a crowd streams out of a gate's exit instead of jamming in it, and a packed crowd
    /// falls out of its box cleanly.
    /// </summary>
    public const int ExitPush = 9;

    /// <summary>A rubber band's pieces and posts: they do not collide with each other, only their joints hold them together.</summary>
    public const int Band = 10;

    /// <summary>A cell's blast reach: it collides with nothing and is seen only by the blast's overlap query.</summary>
    public const int Reach = 11;

    /// <summary>
    /// Walkers and everything they meet: they meet only each other, so walkers never touch the crowd or
    /// the level's geometry, and the crowd falls through a walker strip as if it were not there.
    /// </summary>
    public const int Walkers = 12;

    /// <summary>
    /// Sets the pairs above in <paramref name="physics"/>' layer matrix. It only ever ignores pairs, so
    /// applying it again (each builder that needs it may) changes nothing.
    /// </summary>
    public static void Apply(PhysicsWorld physics)
    {
        physics.IgnoreLayerCollision(ExitPush, Crowd);
        physics.IgnoreLayerCollision(ExitPush, ExitPush);
        physics.IgnoreLayerCollision(Band, Band);
        for (int layer = 0; layer < 32; layer++)
        {
            physics.IgnoreLayerCollision(Reach, layer);
            if (layer != Walkers) physics.IgnoreLayerCollision(Walkers, layer);
        }
    }
}
