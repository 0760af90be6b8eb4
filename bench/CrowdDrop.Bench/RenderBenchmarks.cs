using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Raylib;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = CrowdDrop.Engine.Color;
using Material = CrowdDrop.Engine.Material;

namespace CrowdDrop.Bench;

/// <summary>
/// One frame of a crowd of posed stick figures in a 540 × 960 window: the engine's renderer (walk
/// the scene, pose, cull, batch, draw the sky and the instanced meshes, present) against a bare
/// raylib loop that draws the same sky and the same meshes from matrices made once. Needs a
/// display (Xvfb is fine): <c>dotnet run -c Release --project bench/CrowdDrop.Bench -- --filter *Render*</c>.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 4, iterationCount: 12)]
public class RenderBenchmarks
{
    private static readonly Color[] Colors =
    [
        Color.FromHex("#FF5A6E"), Color.FromHex("#FFB72B"), Color.FromHex("#29C7AC"), Color.FromHex("#4F8DFF"), Color.FromHex("#A66BFF"),
    ];

    private Scene _scene = null!;
    private ManualClock _clock = null!;
    private DesktopRenderer _renderer = null!;
    private Camera _camera = null!;
    private Material[] _materials = null!;
    private Matrix4x4[][] _bare = null!;
    private int[] _bareCount = null!;

    [Params(100, 500, 1000, 2000)]
    public int Figures { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("The render benchmark needs a display: run it under Xvfb with DISPLAY set.");
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.HiddenWindow);
        InitWindow(540, 960, "CrowdDrop render benchmark");
        SetTargetFPS(0);

        _clock = new ManualClock();
        var log = new CaptureLog();
        _scene = new Scene(new EngineServices(new MemoryStore(), new RecordingAnalytics(), new RecordingHaptics(), log), _clock, 11);
        _scene.Render.Sky = new Material("Sky", Color.FromHex("#FFE6F0")) { SkyTop = Color.FromHex("#62B6FF") };
        var camGo = new GameObject(_scene, "Camera");
        camGo.Transform.Position = new Vector3(0, 0, -30);
        _camera = camGo.AddComponent<Camera>();
        _camera.FieldOfView = 40f;
        _materials = Colors.Select((c, i) => new Material("Crowd" + i, c)).ToArray();

        // A block of figures that fills the picture, so nothing is culled and both loops draw all of them.
        int cols = (int)MathF.Ceiling(MathF.Sqrt(Figures * 0.56f));
        int rows = (Figures + cols - 1) / cols;
        float spanX = 9f, spanY = 16f;
        var rng = _scene.Random;
        for (int i = 0; i < Figures; i++)
        {
            var go = new GameObject(_scene, "Person");
            float x = (i % cols + 0.5f) / cols - 0.5f, y = (i / cols + 0.5f) / rows - 0.5f;
            go.Transform.Position = new Vector3(x * spanX, y * spanY, rng.Range(-1f, 1f));
            go.Transform.EulerAngles = new Vector3(0, 180 + rng.Range(-40f, 40f), 0);
            go.Transform.LocalScale = new Vector3(rng.Range(0.7f, 1.3f));
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = MeshKind.StickFigure;
            mr.Material = _materials[i % _materials.Length];
            var anim = go.AddComponent<Animator>();
            anim.Play(i % 3 == 0 ? "Running" : i % 3 == 1 ? "IdleStance" : "JumpingUp");
            anim.TimeOffset = rng.Range(0f, 2f);
        }

        _renderer = new DesktopRenderer(log) { DrawsToWindow = true };
        _renderer.FitTo(540, 960);
        _clock.Advance(1 / 60.0);
        _scene.Frame();

        // The bare loop's input: the same placements and poses, computed once.
        _bare = _materials.Select(_ => new Matrix4x4[Figures]).ToArray();
        _bareCount = new int[_materials.Length];
        foreach (var r in _scene.Render.MeshRenderers)
        {
            int m = Array.IndexOf(_materials, r.Material);
            var pose = r.Animator!.Pose;
            var rl = Space.ToRaylib(r.MeshToWorld);
            rl.M41 = pose.LegSwing;
            rl.M42 = pose.ArmSwing;
            rl.M43 = pose.ArmRaise;
            rl.M44 = pose.LegSpread;
            _bare[m][_bareCount[m]++] = rl;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        _scene.Dispose();
        CloseWindow();
    }

    [Benchmark(Baseline = true, Description = "bare raylib loop")]
    public void BareRaylib()
    {
        BareFigureFrame.Draw(_renderer, _scene, _camera, (shader, mesh) =>
        {
            for (int m = 0; m < _materials.Length; m++)
            {
                shader.SetMaterial(_materials[m]);
                DrawMeshInstanced(mesh, shader.RaylibMaterial, _bare[m], _bareCount[m]);
            }
        });
    }

    [Benchmark(Description = "engine renderer")]
    public void EngineRenderer()
    {
        _renderer.Draw(_scene);
        _renderer.Present();
    }
}
