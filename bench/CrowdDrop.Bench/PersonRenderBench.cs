using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Raylib;
using CrowdDrop.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CrowdDrop.Bench;

/// <summary>
/// One frame of a crowd of REAL people (the prefab the game builds: figure, head, eyes with pupils,
/// marker, trail) falling through a 540 × 960 window at the game's camera distance, against the bare
/// raylib loop drawing only the 108-triangle figure at the same count from matrices made once. The
/// ratio column is real people ÷ bare figures. People fill the picture in three rows of depth, as a
/// crowd in play does, and trail behind them; the scene is frozen after a short fall, so every
/// iteration draws the same picture. Needs a display (Xvfb is fine):
/// <c>dotnet run -c Release --project bench/CrowdDrop.Bench -- --filter *PersonRender*</c>.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class PersonRenderBench
{
    private Scene _scene = null!;
    private ManualClock _clock = null!;
    private DesktopRenderer _renderer = null!;
    private Camera _camera = null!;
    private Engine.Material _figureMaterial = null!;
    private Matrix4x4[] _bare = null!;
    private readonly List<GameObject> _people = [];

    [Params(250, 500, 1000, 2000)]
    public int People { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("The render benchmark needs a display: run it under Xvfb with DISPLAY set.");
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.HiddenWindow);
        InitWindow(540, 960, "CrowdDrop person render benchmark");
        SetTargetFPS(0);

        _clock = new ManualClock();
        var log = new CaptureLog();
        _scene = new Scene(new EngineServices(new MemoryStore(), new RecordingAnalytics(), new RecordingHaptics(), log), _clock, 5);
        _scene.Render.Sky = new Engine.Material("Sky", Engine.Color.FromHex("#FFE6F0")) { SkyTop = Engine.Color.FromHex("#62B6FF") };
        // The game's camera: 40° at 32 units from the level's plane.
        var camGo = new GameObject(_scene, "Camera");
        camGo.Transform.Position = new Vector3(0, 0, -32);
        _camera = camGo.AddComponent<Camera>();
        _camera.FieldOfView = 40f;
        _camera.PixelWidth = 1080;
        _camera.PixelHeight = 1920;
        _figureMaterial = CrowdLook.NormalFigure;

        // At 32 units the picture is about 13 × 23 units: people in a grid across it, three rows deep.
        var prefab = CrowdPieces.PersonPrefab(new PersonSpec());
        int perRow = People / 3;
        int cols = (int)MathF.Ceiling(MathF.Sqrt(perRow * 0.56f));
        int rows = (perRow + cols - 1) / cols;
        var people = _people;
        var rng = _scene.Random;
        for (int i = 0; i < People; i++)
        {
            int z = i % 3, k = i / 3;
            float x = (k % cols + 0.5f) / cols - 0.5f, y = (k / cols + 0.5f) / rows - 0.5f;
            var p = _scene.Instantiate(prefab);
            p.Transform.Position = new Vector3(x * 12f + z * 0.2f, y * 21f + 1f, z - 1f);
            p.GetComponent<ParticleSystem>()!.Play();
            people.Add(p);
        }
        // A short fall, so every person trails behind it as in play.
        for (int f = 0; f < 20; f++)
        {
            foreach (var p in people) p.Transform.Position += new Vector3(rng.Range(-0.01f, 0.01f), -0.05f, 0f);
            _clock.Advance(1 / 60.0);
            _scene.Frame();
        }

        // Drawn as the game draws into a window of the picture's size: straight into it.
        _renderer = new DesktopRenderer(log) { DrawsToWindow = true };
        _renderer.FitTo(540, 960);
        _renderer.Draw(_scene);

        _bare = new Matrix4x4[People];
        int n = 0;
        foreach (var r in _scene.Render.MeshRenderers)
        {
            if (r.Mesh != MeshKind.StickFigure) continue;
            var pose = r.Animator?.Pose ?? FigurePose.Rest;
            var rl = Space.ToRaylib(r.MeshToWorld);
            rl.M41 = pose.LegSwing;
            rl.M42 = pose.ArmSwing;
            rl.M43 = pose.ArmRaise;
            rl.M44 = pose.LegSpread;
            _bare[n++] = rl;
        }
        if (n != _people.Count(p => p.ActiveSelf)) throw new InvalidOperationException($"{n} figures for {People} people.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        _scene.Dispose();
        CloseWindow();
    }

    [Benchmark(Baseline = true, Description = "bare figures")]
    public void BareFigures()
    {
        BareFigureFrame.Draw(_renderer, _scene, _camera, (shader, mesh) =>
        {
            shader.SetMaterial(_figureMaterial);
            DrawMeshInstanced(mesh, shader.RaylibMaterial, _bare, _bare.Length);
        });
    }

    /// <summary>
    /// Interleaved timing of the parts (<c>-- render-probe N</c>): bare figures, real people, real people
    /// without trails and without the head and eyes, and real people drawn in the order they were
    /// collected instead of nearest first, medians of many rounds, to see where a frame goes;
    /// a file name after the rounds saves the last real frame as a picture.
    /// </summary>
    public static void Probe(int people, int rounds, string? shot = null)
    {
        var b = new PersonRenderBench { People = people };
        b.Setup();
        float farBelow = CrowdDrop.Engine.Raylib.SceneRenderer.CoarseFigureBelow;
        var trails = b._scene.Render.ParticleSystems.ToArray();
        var heads = b._scene.Render.MeshRenderers.ToArray().Where(r => r.Mesh == MeshKind.Sphere).ToArray();
        var eyes = b._scene.Render.MeshRenderers.ToArray().Where(r => r.Mesh == MeshKind.Eye).ToArray();
        var names = new[] { "bare figures", "real people", "no trails", "no heads", "no eyes", "figures only", "drawn unsorted", "all full figures", "not flushed in parts", "trails not straightened" };
        var times = names.Select(_ => new List<double>()).ToArray();
        var sw = new System.Diagnostics.Stopwatch();
        // Processor time of all the process's threads (the rasteriser's included) beside the wall
        // clock: steadier than the clock on a busy machine, for comparing one way of drawing with another.
        var cpuTimes = names.Select(_ => new List<double>()).ToArray();
        // And the drawing thread's own: under llvmpipe the vertex stage and the triangles' set-up run
        // on it, so it bounds the frame however many rasteriser threads there are.
        var mainTimes = names.Select(_ => new List<double>()).ToArray();
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        for (int r = 0; r < rounds; r++)
        {
            for (int v = 0; v < names.Length; v++)
            {
                foreach (var t in trails) t.Trails.Enabled = v is 1 or 3 or 4 or >= 6;
                foreach (var d in heads) d.Visible = v is 1 or 2 or 4 or >= 6;
                foreach (var d in eyes) d.Visible = v is 1 or 2 or 3 or >= 6;
                CrowdDrop.Engine.Raylib.SceneRenderer.SortOpaqueNearFirst = v != 6;
                CrowdDrop.Engine.Raylib.SceneRenderer.CoarseFigureBelow = v == 7 ? 0f : farBelow;
                CrowdDrop.Engine.Raylib.SceneRenderer.FlushInParts = v != 8;
                CrowdDrop.Engine.Raylib.RibbonBuilder.StraightenTrails = v != 9;
                var cpu = process.TotalProcessorTime;
                double main = ThreadClock.Ms();
                sw.Restart();
                if (v == 0) b.BareFigures(); else b.RealPeople();
                sw.Stop();
                main = ThreadClock.Ms() - main;
                process.Refresh();
                if (r > 2)
                {
                    times[v].Add(sw.Elapsed.TotalMilliseconds);
                    cpuTimes[v].Add((process.TotalProcessorTime - cpu).TotalMilliseconds);
                    mainTimes[v].Add(main);
                }
            }
        }
        CrowdDrop.Engine.Raylib.SceneRenderer.SortOpaqueNearFirst = true;
        CrowdDrop.Engine.Raylib.SceneRenderer.CoarseFigureBelow = farBelow;
        CrowdDrop.Engine.Raylib.SceneRenderer.FlushInParts = true;
        CrowdDrop.Engine.Raylib.RibbonBuilder.StraightenTrails = true;
        foreach (var t in trails) t.Trails.Enabled = true;
        foreach (var d in heads) d.Visible = true;
        foreach (var d in eyes) d.Visible = true;
        b._renderer.Draw(b._scene);
        var stats = b._renderer.Scene.Stats;
        if (shot != null) b._renderer.SaveScreenshot(shot, 540, 960);
        b._renderer.Present();
        for (int v = 0; v < names.Length; v++)
        {
            var l = times[v].Order().ToList();
            var c = cpuTimes[v].Order().ToList();
            var m = mainTimes[v].Order().ToList();
            double bareCpu = cpuTimes[0].Order().ElementAt(cpuTimes[0].Count / 2);
            Console.WriteLine($"{people,5} {names[v],-20} median {l[l.Count / 2],7:0.00} ms  ({l[l.Count / 2] / times[0].Order().ElementAt(times[0].Count / 2):0.00}x bare)   processor {c[c.Count / 2],7:0.0} ms ({c[c.Count / 2] / bareCpu:0.00}x)   drawing thread {m[m.Count / 2],6:0.0} ms");
        }
        Console.WriteLine($"last frame: {stats.Instances} instances, {stats.Triangles} triangles, {stats.Batches} batches, {stats.Ribbons} ribbons of {stats.RibbonPoints} points, {stats.Culled} culled, {stats.Particles} particles, {stats.Flushes} flushes");
        b.Cleanup();
    }

    /// <summary>
    /// A picture to look at (<c>-- face-shot FILE</c>): people at depths that make their heads about
    /// 21, 30, 45 and 70 pixels across, facing the camera, looking aside and turned, to compare the
    /// face drawn in the figure with the one drawn as meshes.
    /// </summary>
    public static void FaceShot(string path)
    {
        var b = new PersonRenderBench { People = 3 };
        b.Setup();
        foreach (var p in b._people) p.SetActive(false);
        var prefab = CrowdPieces.PersonPrefab(new PersonSpec());
        float[] depths = [32f, 23f, 15f, 10f];
        for (int row = 0; row < depths.Length; row++)
        {
            float d = depths[row];
            float across = d * 0.4f;
            for (int k = 0; k < 3; k++)
            {
                var p = b._scene.Instantiate(prefab);
                p.Transform.Position = new Vector3((k - 1) * across * 0.3f, (row - 1.5f) * d * 0.16f, d - 32f);
                var body = p.GetComponentInChildren<BodyController>()!;
                if (k == 1)
                {
                    var aim = p.Transform.Position + new Vector3(-3f, 2f, -6f);
                    body.eyeL!.Transform.LookAt(aim, new Vector3(-1f, 0f, 0f));
                    body.eyeR!.Transform.LookAt(aim, new Vector3(-1f, 0f, 0f));
                    body.eyesActive = false;
                }
                if (k == 2) p.Transform.LocalEulerAngles = new Vector3(0f, 140f, 0f);
            }
        }
        b._clock.Advance(1 / 60.0);
        b._scene.Frame();
        b._renderer.Draw(b._scene);
        b._renderer.SaveScreenshot(path, 540, 960);
        b._renderer.Present();
        b.Cleanup();
    }

    [Benchmark(Description = "real people")]
    public void RealPeople()
    {
        _renderer.Draw(_scene);
        _renderer.Present();
    }
}
