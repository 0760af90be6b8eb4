using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>A weak tile: the first walker over it breaks it, the next one falls through.</summary>
public sealed class CellController : Component
{
    public ParticleSystem? breakPs;
    public MeshRenderer? meshRenderer;
    /// <summary>0 whole, 1 broken.</summary>
    public int fallSeq;

    public void FallFirst()
    {
        Scene.Singleton<AudioManager>()?.PlayOneShot("CellBreak");
        if (meshRenderer != null) meshRenderer.Visible = false;
        fallSeq = 1;
        breakPs?.Play();
    }

    /// <summary>The walker that calls this falls by itself; the broken tile has nothing more to do.</summary>
    public void FallSecond()
    {
    }

    public void Reset()
    {
        fallSeq = 0;
        if (meshRenderer != null) meshRenderer.Visible = true;
    }
}
