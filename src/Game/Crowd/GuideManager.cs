using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>One person of the player's crowd.</summary>
public sealed partial class GuideManager : Component
{
    public bool scalable;
    public bool isFirst;
    public bool instantStart;
    public bool hasFinished;
    public bool hasNormaled;
    public Rigidbody? rb;
    public string directionIsString = "";

    public void ScaleAm(string dirIs) { }
    public void DumpInParent() { }
    public void DumpInBox() { }
    public void Delete() { }
    public void HitCup() { }
    public void SetCupPos(Vector3 cupPos) { }
    public void BreakRubber() { }
    public void Explode() { }
    public IEnumerator<Wait> FieldBack() { yield break; }
    public IEnumerator<Wait> FieldBackOrth() { yield break; }
}
