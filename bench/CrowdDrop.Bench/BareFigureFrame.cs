using CrowdDrop.Engine;
using CrowdDrop.Engine.Raylib;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CrowdDrop.Bench;

/// <summary>
/// The baseline the render benchmarks compare against: the renderer's own sky, camera and lit shader
/// around a hand-written instanced draw of the stick figure, and nothing else of the engine.
/// </summary>
internal static class BareFigureFrame
{
    public static void Draw(DesktopRenderer renderer, Scene scene, Camera camera, Action<LitShader, Raylib_cs.Mesh> drawFigures)
    {
        var (width, height) = renderer.BeginFrame();
        var (_, bottom) = renderer.Scene.DrawSky(scene.Render, width, height);
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Space.ProjectionToRaylib(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Space.ViewToRaylib(camera.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
        var shader = renderer.Scene.Shader;
        shader.SetScene(scene.Render, camera.Transform.Position, camera.Transform.Forward, bottom);
        drawFigures(shader, renderer.Scene.MeshOf(MeshKind.StickFigure));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.DisableDepthTest();
        renderer.EndFrame();
        renderer.Present();
    }
}
