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

    /// <summary>The rig position that frames the board, or none when the board has no spot.</summary>
    public Vector3? ViewPosition => cameraSpot != null && cameraSpot.IsAlive ? cameraSpot.Transform.Position : null;

    public bool Shown => GameObject.ActiveSelf;

    public void Show(bool shown)
    {
        if (GameObject.ActiveSelf != shown) GameObject.SetActive(shown);
    }

    /// <summary>A walker made it: confetti over the flag.</summary>
    public void Celebrate() => confetti?.Play();
}
