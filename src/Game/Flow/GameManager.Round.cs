using CrowdDrop.Engine;

namespace CrowdDrop.Game;

// The walker round from the flow's side: opening it, the start-action button, the walkers' success,
// and the hand-over to the drop of the same level.
public sealed partial class GameManager
{
    /// <summary>Seconds the walkers celebrate at the board before the picture fades to the drop.</summary>
    public const float RoundCelebrationSeconds = 1f;

    /// <summary>The hand-over to the drop under way, from a tap off the board or from the walkers' success.</summary>
    public Routine? HandOverRout;

    /// <summary>
    /// Opens the walker round on the level in play: its board shown and framed by the camera
    /// (<paramref name="snap"/>: at once, as when the level has just faded in), the walkers going and
    /// presses routed to the board.
    /// </summary>
    private void StartRound(bool snap)
    {
        var m = M;
        m.walkersSent = false;
        levelLogic?.StartTuteRound();
        cameraFollow?.FrameBoard(levelLogic?.levelCont?.board, snap);
        handController?.StartAnywhereText();
        m.beginReady = true;
    }

    /// <summary>
    /// The player's run: the walkers go back to the start pad, the tiles are mended, and they set off
    /// over the rows as the player has turned them, heard from now on. Outside the walker round there is
    /// no run to restart, and the walkers are only started.
    /// </summary>
    private void SendWalkers()
    {
        var m = M;
        var cont = levelLogic?.levelCont;
        if (m.tuteRound && cont != null && cont.IsAlive)
        {
            // A failed run's restart may be under way: this start replaces it.
            FinishLevelRoutineTute?.Stop();
            cont.StopPlayers();
            cont.ResetPlayers();
            cont.ResetCells();
            hasFinished = false;
            m.walkersSent = true;
        }
        levelLogic?.StartPlayers();
    }

    /// <summary>
    /// A walker reached the end in the walker round: the walkers stop and celebrate at the board, and
    /// the drop of this same level follows. Nothing is stored: the crowd has not been dropped yet.
    /// </summary>
    private void WinRound()
    {
        var m = M;
        m.beginReady = false;
        m.allowShot = false;
        HideStartButton();
        var cont = levelLogic?.levelCont;
        if (cont != null && cont.IsAlive)
        {
            cont.StopPlayers();
            cont.board?.Celebrate();
        }
        Scene.Singleton<AudioManager>()?.Play("Win");
        handController?.StopAnywhereText();
        HandOverRout = StartRoutine(HandOver(RoundCelebrationSeconds));
    }

    /// <summary>
    /// From the walker round to the drop: after <paramref name="celebrate"/> seconds the picture fades
    /// out, the walkers and tiles are put back and the board goes, the prompts for the drop come up, and
    /// the camera glides back to the box as the picture fades in.
    /// </summary>
    private IEnumerator<Wait> HandOver(float celebrate)
    {
        if (celebrate > 0f) yield return Wait.Seconds(celebrate);
        Scene.Services.Analytics.LevelStart(0);
        changer?.CrossFadeAlpha(1f, 0.2f);
        yield return Wait.Seconds(0.2f);
        handController?.StopAnywhereText();
        FinishLevelRoutineTute?.Stop();
        var cont = levelLogic?.levelCont;
        if (cont != null && cont.IsAlive)
        {
            cont.StopPlayers();
            cont.ResetPlayers();
            cont.ResetCells();
            cont.ShowBoard(false);
        }
        HideStartButton();
        hasFinished = false;
        handController?.StartTapText(false);
        handController?.StartHandAnimation();
        var m = M;
        m.flips = 0;
        m.allowShot = true;
        m.beginReady = false;
        m.tuteRound = false;
        m.walkersSent = false;
        ResumeCamera();
        changer?.CrossFadeAlpha(0f, 0.2f);
        Log(celebrate > 0f ? "Walker round won: the drop begins" : "Walker round skipped: the drop begins");
    }

    /// <summary>
    /// The camera back on the level: off the board, following again, and the lead chooser running.
    /// Every decision stops the chooser, the walker round's failed runs too, so every way into play
    /// restarts it.
    /// </summary>
    private void ResumeCamera()
    {
        cameraFollow?.FrameBoard(null);
        M.cameraStarted = true;
        if (CameraLeadSetterRout is not { IsRunning: true }) CameraLeadSetterRout = StartRoutine(CameraLeadSetter());
    }

    private void HideStartButton()
    {
        if (startActionButton == null) return;
        startActionButton.GameObject.SetActive(false);
        startActionButton.Interactable = true;
    }
}
