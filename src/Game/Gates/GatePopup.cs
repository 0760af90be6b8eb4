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
    private bool _up;
    private Vector3 _from;
    private double _shownAt;
    private int _added;
    private string[] _labels = [];

    /// <summary>The sign now up (none once it has faded).</summary>
    public WorldText? Sign => _up && _text != null && _text.IsAlive ? _text : null;

    /// <summary>
    /// Makes the sign and its "+N" texts up to <paramref name="most"/> while the level is set up, so
    /// showing them in play makes nothing; the one sign is hidden when it fades and shown again.
    /// </summary>
    public void Prepare(int most)
    {
        if (_text == null || !_text.IsAlive)
        {
            _text = NewSign();
            _text.GameObject.SetActive(false);
        }
        if (most + 1 <= _labels.Length) return;
        _labels = new string[most + 1];
        for (int i = 0; i <= most; i++) _labels[i] = "+" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private WorldText NewSign()
    {
        var go = new GameObject(Scene, "GatePopup", Transform);
        var text = go.AddComponent<WorldText>();
        text.Size = 1.6f;
        return text;
    }

    private string Label(int added) => (uint)added < (uint)_labels.Length ? _labels[added] : "+" + added.ToString(System.Globalization.CultureInfo.InvariantCulture);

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
            if (_text == null || !_text.IsAlive) _text = NewSign();
            _text.GameObject.SetActive(true);
            _up = true;
        }
        _added += count;
        _shownAt = Time.TimeAsDouble;
        _text!.Text = fixedText ?? Label(_added);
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
            sign.GameObject.SetActive(false);
            _up = false;
            return;
        }
        float eased = 1f - (1f - u) * (1f - u);
        sign.Transform.Position = _from + new Vector3(0f, Rise * eased, 0f);
        sign.Color = Tint with { A = u < 0.6f ? 1f : 1f - (u - 0.6f) / 0.4f };
    }
}
