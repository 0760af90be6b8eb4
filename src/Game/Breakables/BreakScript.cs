using System.Globalization;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// On a band piece whose joint may break: the snap puts every person of the crowd back to its
/// starting size, mass and material, once per broken joint.
/// </summary>
public sealed class BreakScript : Component
{
    /// <summary>The band the piece belongs to.</summary>
    public RopeController? ropeController;

    protected override void OnJointBreak(float breakForce)
    {
        Log("Broken joint");
        Log($"A joint has just been broken!, force: {breakForce}");
        ropeController?.Broken();
        Scene.Singleton<AudioManager>()?.Play("BandBreak");
        var m = Scene.Singleton<Manager>();
        if (m == null) return;
        var crowd = m.allBalls;
        for (int i = 0; i < crowd.Count; i++)
        {
            var p = crowd[i];
            if (p != null && p.IsAlive) p.BreakRubber();
        }
    }
}
