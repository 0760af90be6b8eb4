using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Game;

/// <summary>Runs a level from the outside: set-up, begin, drop, swipe fan-out, lead chooser, eyes' target.</summary>
public sealed partial class GameManager : Component
{
    public GameObject? eyesLookAt;
    public GameObject? testPanel;
    public DragDirCreate? dragDir;
    public CameraFollow? cameraFollow;
    public Button? startActionButton;
    public UiImage? changer;
    public LevelLogic? levelLogic;
    public HandController? handController;
    public ConfettiController? confettiController;
    public bool hasFinished;
    public Routine? FinishLevelRoutineTute;
    public Routine? CameraLeadSetterRout;
    public Routine? FieldInRout;
    public Routine? FieldInRoutOrth;
    public RectTransform? bigHandRect;

    public void Begin() { }
    public void FirstDrop() { }
    public void FirstDrag(string dragDir) { }
    public void Dragged(string dragDir) { }
    public void MoveLookAtEyes(string posIs) { }
    public void ShowButton() { }
    public void ButtonTap() { }
    public void ExplodeReadys() { }

    /// <summary>The lead chooser: loops until stopped.</summary>
    internal IEnumerator<Wait> CameraLeadSetter()
    {
        yield break;
    }

    public void ShowScaleTute() { }
    public void HideScaleTute() { }
    public void ShowBoxTute() { }
    public void HideBoxTute() { }
}
