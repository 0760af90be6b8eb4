using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// Everything drawn for one frame: the scene and its canvases into a 9:16 render texture, host
/// overlays on top, then the texture letterboxed into the window. The texture follows the
/// letterboxed size (times <see cref="RenderScale"/> for supersampling), so the picture stays sharp
/// at any window size; the scene and the UI are laid out in resolution-independent units. When
/// <see cref="DrawsToWindow"/> allows it and the window is the picture's own size, the frame is drawn
/// straight into the window instead: under a software renderer copying the texture into the window
/// costs about as much as the sky, the clears and presenting together.
/// </summary>
internal sealed class DesktopRenderer : IDisposable
{
    public const float Aspect = 9f / 16f;

    private RenderTexture2D _target;
    private bool _hasTarget;
    // This frame goes straight into the window (the letterbox is the whole window, at a scale of 1),
    // and its picture is there until it is presented.
    private bool _direct;
    private int _width, _height;
    private bool _drawnUnpresented;
    private bool _submitted;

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

    /// <summary>
    /// Lets a frame be drawn straight into the window when the window is the picture's size. Its
    /// picture can then be saved only between <see cref="Draw"/> and <see cref="Show"/>; a run that
    /// saves its picture after the last frame has been shown keeps this off.
    /// </summary>
    public bool DrawsToWindow { get; set; }

    /// <summary>Whether the frames now go straight into the window.</summary>
    public bool DrawingToWindow => _direct;

    /// <summary>The largest 9:16 rectangle centred in the window, in window pixels.</summary>
    public static Rectangle Letterbox(int windowWidth, int windowHeight)
    {
        float w = windowWidth, h = windowHeight;
        if (w / h > Aspect) w = h * Aspect;
        else h = w / Aspect;
        return new Rectangle(MathF.Round((windowWidth - w) / 2f), MathF.Round((windowHeight - h) / 2f), MathF.Round(w), MathF.Round(h));
    }

    /// <summary>
    /// Makes the render texture match the window's letterbox, or chooses the window itself when it is
    /// the picture's size and <see cref="DrawsToWindow"/> allows it; cheap when nothing changed.
    /// </summary>
    public void FitTo(int windowWidth, int windowHeight)
    {
        var box = Letterbox(Math.Max(1, windowWidth), Math.Max(1, windowHeight));
        int h = Math.Max(160, (int)MathF.Round(box.Height * RenderScale));
        int w = (int)MathF.Round(h * Aspect);
        _width = w;
        _height = h;
        _direct = DrawsToWindow && w == windowWidth && h == windowHeight && box.X == 0 && box.Y == 0;
        if (_direct) return;
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_hasTarget) UnloadRenderTexture(_target);
        _target = LoadRenderTexture(w, h);
        SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
    }

    /// <summary>Draws the scene and its UI, into the render texture or the window; <paramref name="overlay"/> adds host drawing on top.</summary>
    public void Draw(CrowdDrop.Engine.Scene scene, Action<int, int>? overlay = null)
    {
        var (w, h) = BeginFrame();
        Scene.Render(scene, w, h);
        Ui.Render(scene, w, h);
        overlay?.Invoke(w, h);
        EndFrame();
    }

    /// <summary>Starts drawing a frame where <see cref="FitTo"/> chose; returns the picture's size in pixels.</summary>
    public (int Width, int Height) BeginFrame()
    {
        // A frame still waiting to be swapped in goes up first: the new one is drawn where it is.
        Show();
        if (_direct)
        {
            BeginDrawing();
        }
        else
        {
            BeginTextureMode(_target);
        }
        _drawnUnpresented = true;
        return (_width, _height);
    }

    /// <summary>Ends the frame <see cref="BeginFrame"/> started; <see cref="Submit"/> and <see cref="Show"/> put it up.</summary>
    public void EndFrame()
    {
        if (_direct) Rlgl.DrawRenderBatchActive();
        else EndTextureMode();
    }

    /// <summary>
    /// Finishes the frame for the window (the render texture letterboxed into it, bars in a dark tone,
    /// unless it was drawn there) and hands it to the GL driver, which fills its pixels from here on;
    /// <see cref="Show"/> swaps it in. Nothing when it was handed over already.
    /// </summary>
    public void Submit()
    {
        if (_submitted) return;
        _submitted = true;
        if (!_direct)
        {
            BeginDrawing();
            ClearBackground(new RlColor(18, 20, 28, 255));
            var box = Letterbox(GetScreenWidth(), GetScreenHeight());
            var tex = _target.Texture;
            // The texture's colours are the finished picture; its alpha is what blending left in it
            // (below 1 wherever something see-through was drawn) and must not thin the picture out
            // over the bars' tone.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            // Render textures are stored bottom-up: a negative source height flips them.
            DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), box, Vector2.Zero, 0f, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        GlFlush.Now();
    }

    /// <summary>Whether a frame was handed over and not yet swapped in.</summary>
    public bool Submitted => _submitted;

    /// <summary>Swaps the submitted frame into the window (waiting for its pixels); nothing when none waits.</summary>
    public void Show()
    {
        if (!_submitted) return;
        _submitted = false;
        _drawnUnpresented = false;
        SwapScreenBuffer();
    }

    /// <summary>
    /// Shows the frame now and takes in the window's events, as raylib's own end of a frame does: for
    /// callers that draw a frame and have nothing to do while its pixels are filled.
    /// </summary>
    public void Present()
    {
        Submit();
        Show();
        PollInputEvents();
    }

    /// <summary>
    /// Saves the last drawn picture as an opaque PNG at the letterboxed window size (a supersampled
    /// picture is scaled down). A frame drawn straight into the window is read before it is presented.
    /// </summary>
    public unsafe bool SaveScreenshot(string path, int width, int height)
    {
        if (_direct && !_drawnUnpresented)
            throw new InvalidOperationException("A frame drawn straight into the window is saved before it is presented.");
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Image img;
        if (_direct)
        {
            Rlgl.DrawRenderBatchActive();
            img = LoadImageFromScreen();
        }
        else
        {
            img = LoadImageFromTexture(_target.Texture);
            ImageFlipVertical(ref img);
        }
        // Blending leaves alpha below 1 where something see-through was drawn; the picture is opaque.
        ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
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
