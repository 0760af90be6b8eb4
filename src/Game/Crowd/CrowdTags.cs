namespace CrowdDrop.Game;

/// <summary>
/// The tags of the crowd: what a person is, and what the trigger volumes and solid pieces it meets
/// are to <see cref="GuideManager.TriggerRule"/> and <see cref="GuideManager.CollisionRule"/>. The
/// builders tag their pieces with these, the rules switch on them, and the level loader refuses a
/// "trigger" piece whose tag no trigger rule knows.
/// </summary>
public static class CrowdTags
{
    // ---- people

    /// <summary>A person in play; the cup counts only these.</summary>
    public const string Bomb = "Bomb";

    /// <summary>A dormant person's wake-up volume; on a person, one not counted yet (a multi gate makes it a <see cref="Bomb"/>).</summary>
    public const string NewPerson = "NewPerson";

    /// <summary>No tag: the engine's default, on a person one the cup never counts.</summary>
    public const string Untagged = "Untagged";

    // ---- trigger volumes

    /// <summary>A box's hit zone: the first person through it pops the box.</summary>
    public const string HitBox = "HitBox";

    /// <summary>Stops a walking person and keeps it to its column.</summary>
    public const string Unwalk = "Unwalk";

    /// <summary>Sets a person over the volume's centre and makes it bouncy, ready for a pad.</summary>
    public const string Bounce = "Bounce";

    /// <summary>Blows a person sideways.</summary>
    public const string BlowTrigger = "BlowTrigger";

    /// <summary>Frees every axis of a person.</summary>
    public const string Unfreeze = "Unfreeze";

    /// <summary>Size gates: each resizes a person to the preset of its name.</summary>
    public const string Biggest = "Biggest";
    public const string Normal = "Normal";
    public const string Small = "Small";

    /// <summary>An apparatus gate's pass-through volume: it counts the crowd through.</summary>
    public const string MakeNormal = "MakeNormal";

    /// <summary>Takes a person out of play and destroys it.</summary>
    public const string Delete = "Delete";

    /// <summary>Takes a person out of play and leaves it where it is.</summary>
    public const string DeleteLetGo = "DeleteLetGo";

    /// <summary>Makes a person the one allowed to fire the next multiplying gate.</summary>
    public const string MakeFirst = "MakeFirst";

    /// <summary>Multiplying gates, whole and in halves: each adds a batch of people.</summary>
    public const string Multi = "Multi";
    public const string MultiLeft = "MultiLeft";
    public const string MultiRight = "MultiRight";

    /// <summary>Ends an exit pusher's push.</summary>
    public const string CancelPush = "CancelPush";

    /// <summary>Exit pushers: one pushes people out to the left, the other presses them down through an opening.</summary>
    public const string PushLeft = "PushLeft";
    public const string Open = "Open";

    /// <summary>A doubling gate: every person that passes gets a twin.</summary>
    public const string Doubling = "x2";

    // ---- solid pieces

    /// <summary>A wall that turns a walking person back.</summary>
    public const string WallDirect = "WallDirect";

    /// <summary>A ledge a bounced person lands on and walks along.</summary>
    public const string Ring = "Ring";

    /// <summary>A pad that throws a person up.</summary>
    public const string BouncePad = "BouncePad";

    /// <summary>A whole cell of a cell wall: a person that lands on it is primed.</summary>
    public const string Cell = "Cell";

    /// <summary>A cell already burst: it primes nobody and a blast passes it by.</summary>
    public const string SpentCell = "SpentCell";

    /// <summary>Every tag <see cref="GuideManager.TriggerRule"/> has a rule for; keep it in step with that switch.</summary>
    public static IReadOnlyList<string> TriggerRuleTags { get; } =
    [
        HitBox, NewPerson, Unwalk, Bounce, BlowTrigger, Unfreeze, Biggest, Normal, Small, MakeNormal, Delete,
        DeleteLetGo, MakeFirst, Multi, MultiLeft, MultiRight, CancelPush, PushLeft, Open, Doubling,
    ];

    public static bool HasTriggerRule(string tag) => TriggerRuleTags.Contains(tag);
}
