namespace CrowdDrop.Engine.Tests.Services;

/// <summary>A first launch is a data folder without a store file, whatever else the folder holds.</summary>
public sealed class FirstLaunchTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Only_a_folder_without_a_store_is_a_first_launch()
    {
        using (var first = PlatformServices.Open(_dir.Path))
        {
            Assert.True(first.FirstLaunch);
            // The game writes its defaults at once; the next launch finds them.
            first.Services.Store.SetInt("sfx", 1);
        }
        using (var second = PlatformServices.Open(_dir.Path)) Assert.False(second.FirstLaunch);

        // A log or analytics file left behind does not count as a store.
        File.Delete(_dir.File(PlatformServices.StoreFileName));
        Assert.True(File.Exists(_dir.File(PlatformServices.LogFileName)));
        using (var again = PlatformServices.Open(_dir.Path)) Assert.True(again.FirstLaunch);

        using var memory = PlatformServices.InMemory();
        Assert.False(memory.FirstLaunch);
    }
}
