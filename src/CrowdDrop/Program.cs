namespace CrowdDrop.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("CrowdDrop: the game window arrives with the desktop host.");
        return 0;
    }
}
