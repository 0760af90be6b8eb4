using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>A group of walkers that set off one after another, 0.3 s apart.</summary>
public sealed class PplCont : Component
{
    /// <summary>Seconds between two walkers of the group setting off.</summary>
    public const float StartSpacing = 0.3f;

    /// <summary>The group's walkers in start order.</summary>
    public List<People> people = [];
    public Routine? PplStartRoutine;

    public void StartPlayers(List<GameObject> targets)
    {
        if (Heard(Scene.Singleton<Manager>())) Scene.Singleton<AudioManager>()?.PlayLoop("Walk");
        // A start still under way would go on setting walkers off after a later stop.
        PplStartRoutine?.Stop();
        PplStartRoutine = CreateRoutine(PplStartRout(targets));
        PplStartRoutine.Start();
    }

    private IEnumerator<Wait> PplStartRout(List<GameObject> targets)
    {
        for (int i = 0; i < people.Count; i++)
        {
            var p = people[i];
            if (p == null || !p.IsAlive || !p.GameObject.ActiveInHierarchy) continue;
            p.StartPlayer(targets);
            yield return Wait.Seconds(StartSpacing);
        }
    }

    public void StopPlayers()
    {
        Scene.Singleton<AudioManager>()?.Stop("Walk");
        PplStartRoutine?.Stop();
        for (int i = 0; i < people.Count; i++)
        {
            if (IsActive(people[i])) people[i].StopPlayers();
        }
    }

    public void ResetPlayers()
    {
        for (int i = 0; i < people.Count; i++)
        {
            if (IsActive(people[i])) people[i].ResetPlayers();
        }
    }

    private static bool IsActive(People? p) => p != null && p.IsAlive && p.GameObject.ActiveInHierarchy;

    /// <summary>
    /// Whether the walkers' steps and arrow turns are heard: the walker round's demonstration, which runs
    /// by itself, is quiet; a run the player has sent with the start-action button is not.
    /// </summary>
    public static bool Heard(Manager? m) => m != null && (!m.tuteRound || m.walkersSent);
}
