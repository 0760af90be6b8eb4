using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>Holds the level-won confetti.</summary>
public sealed class ConfettiController : Component
{
    public ParticleSystem? confettiPs;

    public void StartConfetti() => confettiPs?.Play();
}
