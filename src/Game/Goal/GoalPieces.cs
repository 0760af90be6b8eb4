using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// The goal at the bottom of a level: a vehicle carrying an open cup with a trigger over its mouth,
/// the count display above it, and the <see cref="EndController"/> that decides the level.
/// </summary>
/// <remarks>
/// Fields of a "goal" piece: <c>finishAmount</c> (people needed, required), <c>appar</c> (id of the
/// level's last apparatus gate, framed once the level is decided), <c>width</c> (inner width of the
/// cup, default 4), <c>depth</c> (inner depth front to back, default 3.6; a deep cup is centred on the
/// level's plane).
/// People taken in are lined up in the vehicle's own space, in rows of 11 from x = -1 to 1 starting
/// at z = 1.5, so the cup is at least 2.4 wide and reaches from the back row towards the camera.
/// </remarks>
public static class GoalPieces
{
    public const string GoalType = "goal";

    private static readonly Color CupColor = Color.FromHex("#F2F2F2");
    private static readonly Color BodyColor = Color.FromHex("#E8503A");
    private static readonly Color WheelColor = Color.FromHex("#2B2B33");

    internal static void Register(PieceTable types) => types.Add(GoalType, BuildGoal);

    public static GameObject BuildGoal(PieceReader piece, LevelBuild level)
    {
        if (!piece.Has("finishAmount")) throw piece.Error("finishAmount", "required: the people needed in the cup");
        int finishAmount = piece.Int("finishAmount", 0);
        if (finishAmount < 1) throw piece.Error("finishAmount", "must be at least 1");
        float width = piece.Float("width", 4f);
        if (width < 2.4f || width > 30f) throw piece.Error("width", "must be between 2.4 and 30");
        float depth = piece.Float("depth", 3.6f);
        if (depth < 2f || depth > 10f) throw piece.Error("depth", "must be between 2 and 10");
        var apparId = piece.Ref("appar");

        var scene = level.Scene;
        var cupMat = new Material("GoalCup", CupColor);
        var bodyMat = new Material("GoalVehicle", BodyColor);
        var wheelMat = new Material("GoalWheel", WheelColor);

        // The vehicle is the cup's parent: people taken in ride along when it drives off.
        var vehicle = new GameObject(scene, "EndVehicle");
        // The rows start at z = 1.5 and fill towards the camera; a deep cup also reaches as far behind the middle as in front.
        float back = MathF.Max(1.9f, depth / 2f), front = back - depth;
        float midZ = (back + front) / 2f;

        Solid(scene, vehicle, "Chassis", new Vector3(0f, -0.45f, midZ), new Vector3(width + 0.8f, 0.7f, depth + 0.6f), bodyMat);
        for (int side = -1; side <= 1; side += 2)
        {
            for (int axle = -1; axle <= 1; axle += 2)
            {
                var wheel = new GameObject(scene, "Wheel", vehicle.Transform);
                wheel.Transform.LocalPosition = new Vector3(side * (width / 2f - 0.2f), -0.85f, midZ + axle * (depth / 2f + 0.31f));
                wheel.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
                wheel.Transform.LocalScale = new Vector3(0.9f, 0.25f, 0.9f);
                var mr = wheel.AddComponent<MeshRenderer>();
                mr.Mesh = MeshKind.Cylinder;
                mr.Material = wheelMat;
            }
        }

        // Floor and walls; the front wall is low so the rows inside stay in view.
        const float wall = 0.15f;
        Solid(scene, vehicle, "CupFloor", new Vector3(0f, 0.1f, midZ), new Vector3(width, 0.2f, depth), cupMat, levelColour: true);
        Solid(scene, vehicle, "CupLeft", new Vector3(-(width + wall) / 2f, 0.7f, midZ), new Vector3(wall, 1.4f, depth + 2 * wall), cupMat, levelColour: true);
        Solid(scene, vehicle, "CupRight", new Vector3((width + wall) / 2f, 0.7f, midZ), new Vector3(wall, 1.4f, depth + 2 * wall), cupMat, levelColour: true);
        Solid(scene, vehicle, "CupBack", new Vector3(0f, 0.7f, back + wall / 2f), new Vector3(width, 1.4f, wall), cupMat, levelColour: true);
        Solid(scene, vehicle, "CupFront", new Vector3(0f, 0.4f, front - wall / 2f), new Vector3(width, 0.8f, wall), cupMat, levelColour: true);

        // The cup itself: the trigger over its mouth and the controller that counts.
        var cup = new GameObject(scene, "Cup", vehicle.Transform);
        cup.Tag = "Goal";
        var trigger = cup.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 1.2f, midZ);
        trigger.Size = new Vector3(width, 1.8f, depth);

        var textGo = new GameObject(scene, "CountText", vehicle.Transform);
        textGo.Transform.LocalPosition = new Vector3(0f, 2.6f, front);
        var text = textGo.AddComponent<WorldText>();
        text.Size = 1.1f;
        text.Color = Color.White;

        // Filled before it is attached, so its set-up shows the target whether or not the tree is still being built.
        var end = cup.AddComponent(new EndController { endVehicle = vehicle, finishAmount = finishAmount, finishedText = text });

        if (apparId != null)
            level.Link(() => end.apparController = level.Resolve<ApparController>(piece, "appar", apparId));
        return vehicle;
    }

    private static void Solid(Scene scene, GameObject parent, string name, Vector3 at, Vector3 size, Material mat, bool levelColour = false)
    {
        var go = new GameObject(scene, name, parent.Transform);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = size;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = MeshKind.Cube;
        mr.Material = mat;
        go.AddComponent<BoxCollider>();
        // The cup wears the level's colour set; the vehicle keeps its own paint.
        if (levelColour) go.AddComponent<ColorCont>();
    }
}
