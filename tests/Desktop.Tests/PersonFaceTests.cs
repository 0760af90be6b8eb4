using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Raylib;
using CrowdDrop.Game;
using Raylib_cs;
using Material = CrowdDrop.Engine.Material;

namespace CrowdDrop.Desktop.Tests;

/// <summary>
/// A person's head and eyes are drawn as part of its figure while the head is small on screen (the
/// eyes painted on) and as meshes of their own when it is big; either way the eyes show and look
/// where their objects are aimed.
/// </summary>
[Collection(OneWindow.Name)]
public class PersonFaceTests
{
    private const int Width = 270, Height = 480;

    /// <summary>
    /// (distance from a 40° camera in a 480-pixel-tall picture, see-through figure, instances and
    /// triangles drawn). The head is about 17, 34 and 86 pixels across at 20, 10 and 4 units. Up to
    /// about two thirds of this picture's height a person is the coarse figure, its head a ball with
    /// the eyes painted on; a bigger one is drawn as meshes.
    /// </summary>
    private static readonly (float Distance, bool SeeThrough, int Instances, int Triangles)[] Cases =
    [
        (20f, false, 1, 12),            // the coarse figure, eyes painted
        (15f, false, 1, 12),
        (10f, false, 1, 12),            // a head worth drawing round is the coarse figure's ball
        (4f, false, 4, 108 + 288 + 2 * 50), // figure, round head mesh and both eye meshes
        (20f, true, 3, 108 + 2 * 30),   // a see-through figure paints nothing: its eyes are meshes (the head too small)
    ];

    [DisplayFact]
    public void A_small_head_is_part_of_the_figure_and_a_big_one_is_drawn_with_its_eyes_as_meshes()
    {
        WithWindow(() =>
        {
            foreach (var c in Cases)
            {
                using var scene = NewScene(out var clock);
                var person = AddPerson(scene, c.Distance);
                if (c.SeeThrough) person.GetComponent<MeshRenderer>()!.Material = new Material("Ghost", CrowdLook.NormalBlue.WithAlpha(0.5f)) { Transparent = true };
                using var renderer = Draw(scene, clock);
                var stats = renderer.Scene.Stats;
                Assert.True(stats.Instances == c.Instances && stats.Triangles == c.Triangles,
                    $"at {c.Distance} (see-through {c.SeeThrough}): {stats.Instances} instances of {stats.Triangles} triangles, expected {c.Instances} of {c.Triangles}");
            }
        });
    }

    [DisplayFact]
    public void Eyes_show_and_their_pupils_follow_the_aim_whether_painted_or_meshes()
    {
        WithWindow(() =>
        {
            // 20 and 10 units: painted on the coarse figure's head, small and big; 4: eye meshes.
            foreach (float distance in (ReadOnlySpan<float>)[20f, 10f, 4f])
            {
                var (whiteL, pupilL) = PupilAt(distance, -1f);
                var (whiteR, pupilR) = PupilAt(distance, 1f);
                Assert.True(whiteL > 4 && whiteR > 4, $"at {distance}: {whiteL} and {whiteR} white pixels");
                // Aimed to the picture's right, the pupils sit further right than aimed to its left.
                Assert.True(pupilR - pupilL > 1.5f, $"at {distance}: pupils at x {pupilL:0.0} aimed left and {pupilR:0.0} aimed right");
            }
        });
    }

    /// <summary>White pixels and the mean x of the dark (pupil) pixels with both eyes aimed to one side and towards the camera.</summary>
    private static (int White, float PupilX) PupilAt(float distance, float side)
    {
        using var scene = NewScene(out var clock);
        var person = AddPerson(scene, distance);
        clock.Advance(1 / 60.0);
        scene.Frame();
        var body = person.GetComponentInChildren<BodyController>()!;
        var aim = person.Transform.Position + new Vector3(side * 0.6f * distance, 0.36f * 2f, -distance);
        body.eyeL!.Transform.LookAt(aim, new Vector3(-1f, 0f, 0f));
        body.eyeR!.Transform.LookAt(aim, new Vector3(-1f, 0f, 0f));
        using var renderer = Draw(scene, clock);
        var path = Path.Combine(Path.GetTempPath(), $"crowddrop-face-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(renderer.SaveScreenshot(path, Width, Height));
            var pic = Picture.Load(path);
            int white = 0, dark = 0;
            float darkX = 0f;
            for (int y = 0; y < pic.Height; y++)
            {
                for (int x = 0; x < pic.Width; x++)
                {
                    var c = pic[x, y];
                    int max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
                    if (min > 200 && max - min < 30) white++;
                    if (max < 80)
                    {
                        dark++;
                        darkX += x;
                    }
                }
            }
            Assert.True(dark > 0, $"at {distance}: no pupil to be seen");
            return (white, darkX / dark);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static void WithWindow(Action body) => OneWindow.Hidden(Width, Height, "CrowdDrop face test", body);

    private static Scene NewScene(out ManualClock clock)
    {
        var scene = TestScene.New(out clock);
        // A light sky: only pupils are dark.
        scene.Render.Sky = new Material("Sky", Engine.Color.FromHex("#F4F0E8"));
        TestScene.AddCamera(scene);
        return scene;
    }

    /// <summary>The game's person with its head in the middle of the picture.</summary>
    private static GameObject AddPerson(Scene scene, float distance)
    {
        var person = scene.Instantiate(CrowdPieces.PersonPrefab(new PersonSpec()));
        person.Transform.Position = new Vector3(0f, -0.36f * CrowdPieces.PersonScale, distance);
        return person;
    }

    private static DesktopRenderer Draw(Scene scene, ManualClock clock)
    {
        var renderer = new DesktopRenderer(new CaptureLog());
        renderer.FitTo(Width, Height);
        clock.Advance(1 / 60.0);
        scene.Frame();
        renderer.Draw(scene);
        return renderer;
    }
}
