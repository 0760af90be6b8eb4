using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// Everything drawn for one frame: the scene and its canvases into a 9:16 render texture, host
/// overlays on top, then the texture letterboxed into the window. The texture follows the
/// letterboxed size (times <see cref="RenderScale"/> for supersampling), so the picture stays sharp
/// at any window size; the scene and the UI are laid out in resolution-independent units.
/// </summary>
internal sealed class DesktopRenderer : IDisposable
{
    public const float Aspect = 9f / 16f;

    private RenderTexture2D _target;
    private bool _hasTarget;

    public DesktopRenderer(ILog log, float renderScale = 1f)
    {
        RenderScale = Math.Clamp(renderScale, 0.25f, 4f);
        Text = new TextDrawer(log);
        StartupTimeline.Mark("fonts");
        Scene = new SceneRenderer(Text);
        StartupTimeline.Mark("shaders and meshes");
        Ui = new UiRenderer(Text);
    }

    public TextDrawer Text { get; }
    public SceneRenderer Scene { get; }
    public UiRenderer Ui { get; }
    public float RenderScale { get; }

    public int TargetWidth => _hasTarget ? _target.Texture.Width : 0;
    public int TargetHeight => _hasTarget ? _target.Texture.Height : 0;
    public RenderTexture2D Target => _target;

    /// <summary>The largest 9:16 rectangle centred in the window, in window pixels.</summary>
    public static Rectangle Letterbox(int windowWidth, int windowHeight)
    {
        float w = windowWidth, h = windowHeight;
        if (w / h > Aspect) w = h * Aspect;
        else h = w / Aspect;
        return new Rectangle(MathF.Round((windowWidth - w) / 2f), MathF.Round((windowHeight - h) / 2f), MathF.Round(w), MathF.Round(h));
    }

    /// <summary>Makes the render texture match the window's letterbox; cheap when it already does.</summary>
    public void FitTo(int windowWidth, int windowHeight)
    {
        var box = Letterbox(Math.Max(1, windowWidth), Math.Max(1, windowHeight));
        int h = Math.Max(160, (int)MathF.Round(box.Height * RenderScale));
        int w = (int)MathF.Round(h * Aspect);
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_hasTarget) UnloadRenderTexture(_target);
        _target = LoadRenderTexture(w, h);
        SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
    }

    /// <summary>Draws the scene and its UI into the render texture; <paramref name="overlay"/> adds host drawing on top.</summary>
    public void Draw(CrowdDrop.Engine.Scene scene, Action<int, int>? overlay = null)
    {
        BeginTextureMode(_target);
        int w = _target.Texture.Width, h = _target.Texture.Height;
        Scene.Render(scene, w, h);
        Ui.Render(scene, w, h);
        overlay?.Invoke(w, h);
        EndTextureMode();
    }

    /// <summary>Shows the render texture letterboxed in the window (bars in a dark tone) and swaps.</summary>
    public void Present()
    {
        BeginDrawing();
        ClearBackground(new RlColor(18, 20, 28, 255));
        var box = Letterbox(GetScreenWidth(), GetScreenHeight());
        var tex = _target.Texture;
        // Render textures are stored bottom-up: a negative source height flips them.
        DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), box, Vector2.Zero, 0f, RlColor.White);
        EndDrawing();
    }

    /// <summary>Saves the last drawn picture as a PNG at the letterboxed window size (a supersampled picture is scaled down).</summary>
    public unsafe bool SaveScreenshot(string path, int width, int height)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = LoadImageFromTexture(_target.Texture);
        ImageFlipVertical(ref img);
        if (width > 0 && height > 0 && (img.Width != width || img.Height != height)) ImageResize(ref img, width, height);
        bool ok = ExportImage(img, path);
        UnloadImage(img);
        return ok;
    }

    public void Dispose()
    {
        if (_hasTarget) UnloadRenderTexture(_target);
        _hasTarget = false;
        Scene.Dispose();
        Text.Dispose();
    }
}
