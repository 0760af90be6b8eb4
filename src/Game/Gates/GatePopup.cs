using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// A gate that adds people says so where it happened: a "×2" or "+N" that rises from the gate and
/// fades. One sign a burst: people passing close together add to the sign already up ("+3", "+6",
/// ...) instead of stacking signs.
/// </summary>
public sealed class GatePopup : Component
{
    public const float Seconds = 1.1f;
    public const float Rise = 2.5f;
    public static readonly Color Tint = Color.FromHex("#FFE45C");

    private WorldText? _text;
    private Vector3 _from;
    private double _shownAt;
    private int _added;

    /// <summary>The sign now up (none once it has faded).</summary>
    public WorldText? Sign => _text != null && _text.IsAlive ? _text : null;

    /// <summary>Shows a doubling at <paramref name="at"/>.</summary>
    public void Doubled(Vector3 at) => Show(at, "\u00D72", 0);

    /// <summary>Shows <paramref name="count"/> more people at <paramref name="at"/>.</summary>
    public void Added(Vector3 at, int count) => Show(at, null, count);

    private void Show(Vector3 at, string? fixedText, int count)
    {
        bool up = Sign != null && Time.TimeAsDouble - _shownAt < Seconds * 0.6;
        if (!up)
        {
            _added = 0;
            _from = at + new Vector3(0f, 1.2f, -2.5f);
            if (Sign == null)
            {
                var go = new GameObject(Scene, "GatePopup", Transform);
                _text = go.AddComponent<WorldText>();
                _text.Size = 1.6f;
            }
        }
        _added += count;
        _shownAt = Time.TimeAsDouble;
        _text!.Text = fixedText ?? "+" + _added;
        _text.Color = Tint;
        _text.Transform.Position = _from;
    }

    protected override void Update()
    {
        var sign = Sign;
        if (sign == null) return;
        float u = (float)((Time.TimeAsDouble - _shownAt) / Seconds);
        if (u >= 1f)
        {
            sign.GameObject.Destroy();
            _text = null;
            return;
        }
        float eased = 1f - (1f - u) * (1f - u);
        sign.Transform.Position = _from + new Vector3(0f, Rise * eased, 0f);
        sign.Color = Tint with { A = u < 0.6f ? 1f : 1f - (u - 0.6f) / 0.4f };
    }
}
