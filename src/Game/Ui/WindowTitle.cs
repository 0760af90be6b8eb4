using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>Keeps the window's title on the level in play: "CrowdDrop — Level N", counted from 1.</summary>
public sealed class WindowTitle : Component
{
    public const string Name = "CrowdDrop";

    private int _shown = -1;

    protected override void Awake() => LateUpdate();

    protected override void LateUpdate()
    {
        var m = Scene.Singleton<Manager>();
        if (m == null || m.level == _shown) return;
        _shown = m.level;
        Scene.App.Title = For(m.level);
    }

    public static string For(int level) => $"{Name} — Level {level + 1}";
}
