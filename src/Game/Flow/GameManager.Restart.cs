using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

// Starting the level in play over, from the pause menu or the R key.
public sealed partial class GameManager
{
    /// <summary>The pull a fresh launch starts with, before any drop.</summary>
    public static readonly Vector3 StartGravity = new(0f, -9.8f, 0f);

    /// <summary>A level is in play that <see cref="RestartLevel"/> can start over.</summary>
    public bool CanRestart
    {
        get
        {
            var m = Scene.Singleton<Manager>();
            return m != null && !hasFinished && !m.tuteRound && !m.beginReady && levelLogic != null;
        }
    }

    /// <summary>
    /// Starts the level in play over from its beginning. It is neither a win nor a loss: no outcome is
    /// taken, nothing is stored and no analytics report goes out. Refused (false) while a level is
    /// closing, since its finish sequence sets the next one up, and during the walker round.
    /// </summary>
    public bool RestartLevel()
    {
        var m = M;
        if (!CanRestart) return false;
        Log("Level restarted");
        StopAllRoutines();
        CancelInvoke(nameof(DelGrav));
        FieldInRout = FieldInRoutOrth = CameraLeadSetterRout = null;
        // Latched like a finish, so nothing of the old clone can decide the level in the gap.
        hasFinished = true;
        m.allowShot = false;
        m.cameraStarted = false;
        m.followPerson = false;
        m.readyBombs.Clear();
        m.boxReady = false;
        handController?.StopTapText();
        handController?.StopHandAnimation();
        if (startActionButton != null)
        {
            startActionButton.GameObject.SetActive(false);
            startActionButton.Interactable = true;
        }
        Scene.Singleton<AudioManager>()?.Stop("Walk");
        var cont = levelLogic?.levelCont;
        if (cont != null && cont.IsAlive)
        {
            // Switched off now, so nothing in it acts (or decides the level) before it is gone.
            cont.GameObject.SetActive(false);
            Scene.Destroy(cont.GameObject);
        }
        StartRoutine(RestartRout());
        return true;
    }

    private IEnumerator<Wait> RestartRout()
    {
        // The old clone goes at the end of this frame; the new one must not share a physics step with it.
        yield return Wait.NextFrame;
        var m = M;
        Scene.Physics.Gravity = StartGravity;
        SetUpNextLevel(m);
        CenterBigHand();
        if (m.origTute)
        {
            handController?.StartTapText(false);
            handController?.StartHandAnimation();
        }
        cameraFollow?.Reset();
        m.cameraStarted = true;
        CameraLeadSetterRout = StartRoutine(CameraLeadSetter());
        m.firstDrop = true;
        m.allowShot = true;
    }
}
