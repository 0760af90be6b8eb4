namespace CrowdDrop.App;

public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The game ran but a component threw: the report lists the errors.</summary>
    public const int GameErrors = 1;
    /// <summary>A bad command line, script or level file: nothing ran.</summary>
    public const int BadInput = 2;
}
