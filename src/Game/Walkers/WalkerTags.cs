namespace CrowdDrop.Game;

/// <summary>The tags of the walker round: what a walker meets and what a tap on a row hits.</summary>
public static class WalkerTags
{
    public const string FallArea = "FallArea";
    public const string WeakTile = "CellFall";
    public const string Spike = "CellTrigger";
    public const string End = "End";
    public const string ArrowRight = "CellTriggerR";
    public const string ArrowLeft = "CellTriggerL";
    public const string ArrowUp = "CellTriggerU";
    public const string ArrowDown = "CellTriggerD";
    public const string Tab = "Tab";
    public const string SideTab = "SideTab";

    public static bool IsArrow(string tag) => tag is ArrowRight or ArrowLeft or ArrowUp or ArrowDown;

    /// <summary>The tag an arrow trigger carries once its side row has turned over: right and left trade, so do up and down.</summary>
    public static string Reversed(string tag) => tag switch
    {
        ArrowRight => ArrowLeft,
        ArrowLeft => ArrowRight,
        ArrowUp => ArrowDown,
        ArrowDown => ArrowUp,
        _ => tag,
    };

    /// <summary>A tile's trigger volume is its second child; null when the tile has none.</summary>
    public static Engine.GameObject? TriggerOf(Engine.GameObject tile) =>
        tile.Transform.ChildCount > 1 ? tile.Transform.GetChild(1).GameObject : null;
}
