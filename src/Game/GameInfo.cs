namespace CrowdDrop.Game;

/// <summary>Facts about the game the hosts print.</summary>
public static class GameInfo
{
    public const string Title = "CrowdDrop";
}
