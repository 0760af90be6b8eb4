using CrowdDrop.Engine;

// Stands in for the desktop host until the window lands; delete this file when it does.
namespace CrowdDrop.Engine.Raylib
{
    public sealed class DesktopOptions
    {
        public int Width { get; set; } = 540;
        public int Height { get; set; } = 960;
        public bool Fullscreen { get; set; }
        public string? ScreenshotPath { get; set; }
        public int? Frames { get; set; }
        public string? DataDirectory { get; set; }
        public string Title { get; set; } = "CrowdDrop";
    }

    public static class DesktopHost
    {
        public static void Run(DesktopOptions options, EngineServices services, int seed, Action<Scene> build) =>
            Console.WriteLine("The game window arrives with the desktop host; until then play with --headless (see --help).");
    }
}
