using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// The root of one walker-round board: the tiles, rows, walkers and fall areas under it, the spot the
/// camera frames it from and the confetti its walkers celebrate with. It is shown only while the
/// walker round runs; hidden, nothing on it is drawn, walks or catches a tap.
/// </summary>
public sealed class WalkerBoard : Component
{
    /// <summary>Where the camera rig stands to frame the board (the camera looks along +z from it).</summary>
    public GameObject? cameraSpot;

    /// <summary>Burst at the end flag when a walker reaches it.</summary>
    public ParticleSystem? confetti;

    /// <summary>The board's line of advice, which cheers once a walker makes it.</summary>
    public WorldText? hint;

    /// <summary>What the hint says while a walker celebrates.</summary>
    public const string CheerText = "Well done!";

    private string? _advice;

    /// <summary>The rig position that frames the board, or none when the board has no spot.</summary>
    public Vector3? ViewPosition => cameraSpot != null && cameraSpot.IsAlive ? cameraSpot.Transform.Position : null;

    public bool Shown => GameObject.ActiveSelf;

    public void Show(bool shown)
    {
        if (shown && hint != null && _advice != null) hint.Text = _advice;
        if (GameObject.ActiveSelf != shown) GameObject.SetActive(shown);
    }

    /// <summary>A walker made it: confetti over the flag, and the hint cheers.</summary>
    public void Celebrate()
    {
        confetti?.Play();
        if (hint == null) return;
        _advice ??= hint.Text;
        hint.Text = CheerText;
    }
}
