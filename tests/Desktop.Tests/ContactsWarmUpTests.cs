namespace CrowdDrop.Desktop.Tests;

/// <summary>
/// The window's start-up drops a few people onto a floor on a worker, so that the code of a level's
/// first contacts is compiled before the crowd meets its first gate: that only works while they do
/// come down on it (a person is kinematic until let go).
/// </summary>
public class ContactsWarmUpTests
{
    [Fact]
    public void The_contacts_warm_up_lands_its_people_on_the_floor() => Assert.True(App.WindowRun.DropPeopleOnAFloor(0));
}
