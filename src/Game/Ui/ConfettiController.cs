using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>Holds the level-won confetti; it bursts where the level was won and stays there.</summary>
public sealed class ConfettiController : Component
{
    /// <summary>How far above what it celebrates the confetti bursts.</summary>
    public static readonly Vector3 AboveAnchor = new(0f, 1.2f, -1f);

    public ParticleSystem? confettiPs;

    /// <summary>What the confetti celebrates (the cup); none keeps it where the scene put it.</summary>
    public Transform? anchor;

    private Vector3 _home;
    private bool _homeKnown;

    public void StartConfetti() => confettiPs?.Play();

    /// <summary>Bursts at <paramref name="at"/> and follows it while it plays.</summary>
    public void StartConfetti(Transform at)
    {
        if (confettiPs == null) return;
        if (!_homeKnown)
        {
            _home = confettiPs.Transform.LocalPosition;
            _homeKnown = true;
        }
        anchor = at;
        Follow();
        confettiPs.Play();
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (confettiPs == null) return;
        if (anchor != null && anchor.GameObject.IsAlive)
        {
            confettiPs.Transform.Position = anchor.Position + AboveAnchor;
            return;
        }
        if (anchor != null)
        {
            anchor = null;
            if (_homeKnown) confettiPs.Transform.LocalPosition = _home;
        }
    }
}
