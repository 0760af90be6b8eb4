using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// One cell of a cell wall. It only knows how to burst: the person who sets it off re-tags it and
/// throws its body; the cell hides itself, stops being solid and plays its burst.
/// </summary>
public sealed class Cell : Component
{
    /// <summary>The burst effect.</summary>
    public ParticleSystem? ps;

    /// <summary>Kinematic until the burst.</summary>
    public Rigidbody? rb;

    /// <summary>The cell's look.</summary>
    public MeshRenderer? mr;

    /// <summary>The solid collider people touch.</summary>
    public BoxCollider? bc;

    /// <summary>
    /// A skin around the box that takes part in no contact; a blast that reaches it reaches the cell.
    /// It lets a person standing on the cell, whose centre is exactly a unit above the box, burst it.
    /// </summary>
    public Collider? reach;

    /// <summary>Turns the cell into its particle effect; its hidden body falls out of the level.</summary>
    public void Explode()
    {
        if (rb != null) rb.IsKinematic = false;
        if (mr != null) mr.Enabled = false;
        if (bc != null)
        {
            bc.Enabled = false;
            bc.IsTrigger = false;
        }
        if (reach != null) reach.Enabled = false;
        ps?.Play();
    }
}
