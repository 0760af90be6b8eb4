using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Game.Tests;

// The finish sequences' objects, built small: a canvas with the fade image and the start-action
// button, and three level templates, each a root with its container, its start box and a goal cup.
public sealed partial class GameWorld
{
    private UiImage? _changer;
    private Button? _startButton;
    private ParticleSystem? _confetti;

    public UiImage Changer => _changer ?? throw Missing(nameof(Changer));
    public Button StartButton => _startButton ?? throw Missing(nameof(StartButton));
    public ParticleSystem Confetti => _confetti ?? throw Missing(nameof(Confetti));

    /// <summary>Level clones alive under the loader.</summary>
    public int Clones => LevelLogic.Transform.ChildCount;

    /// <summary>Runs until the finish sequence has set the next level up and faded in.</summary>
    public void RunFinish() => Host.RunFor(ResultScreen.ShowSeconds + 0.8);

    private void BuildFinishFlow()
    {
        var s = Scene;
        var canvas = new GameObject(s, "Canvas");
        canvas.AddComponent<Canvas>();
        _changer = new GameObject(s, "Changer", canvas.Transform).AddComponent<UiImage>();
        _changer.Alpha = 1f;
        _startButton = new GameObject(s, "StartAction", canvas.Transform).AddComponent<Button>();
        var confettiGo = new GameObject(s, "Confetti");
        _confetti = confettiGo.AddComponent<ParticleSystem>();
        var hand = new GameObject(s, "Hand", canvas.Transform).AddComponent<HandController>();

        var logicGo = new GameObject(s, "LevelLogic");
        _levelLogic = logicGo.AddComponent(new LevelLogic { levels = [Template(0), Template(1), Template(2)] });

        var gmGo = new GameObject(s, "GameManager");
        var drag = new GameObject(s, "DragSurface", canvas.Transform).AddComponent<DragDirCreate>();
        _gameManager = gmGo.AddComponent(new GameManager
        {
            cameraFollow = Follow,
            changer = _changer,
            startActionButton = _startButton,
            levelLogic = _levelLogic,
            handController = hand,
            confettiController = confettiGo.AddComponent(new ConfettiController { confettiPs = _confetti }),
            dragDir = drag,
            resultScreen = ResultScreen.Build(s, canvas),
        });
        drag.gameManager = _gameManager;
        Host.Step(1); // the scene starts: the first level is set up
    }

    private static Prefab Template(int index) => new($"Level{index}", scene =>
    {
        var root = new GameObject(scene, $"Level{index}");
        var box = new GameObject(scene, "StartBox", root.Transform).AddComponent<BoxController>();
        box.Transform.LocalPosition = new Vector3(0f, 10f, 0f);
        var vehicle = new GameObject(scene, "EndVehicle", root.Transform);
        vehicle.Transform.LocalPosition = new Vector3(0f, -40f, 0f);
        new GameObject(scene, "Cup", vehicle.Transform).AddComponent(new EndController { endVehicle = vehicle, finishAmount = 4 + index });
        root.AddComponent(new LevelCont { boxController = box });
        return root;
    });
}
