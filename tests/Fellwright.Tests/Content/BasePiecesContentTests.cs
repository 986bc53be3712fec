/*
 * Checks, once for each of the two levels, that unlocking the sawmill is what brings the level's
 * mini truck parking into the register, by reading the register before and after the unlock.
 */
using Fellwright.Content;
using Fellwright.Content.Levels;

namespace Fellwright.Tests.Content;

/// <summary>The base's smaller pieces, found in each built level and seen at work once.</summary>
public class BasePiecesContentTests
{
    private static void StartLevel(TestWorld world, int level) => ForestPiecesContentTests.StartLevel(world, level);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheMiniTruckStopJoinsTheLevelsRegisterWhenTheSawmillStands(int levelNumber)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        StartLevel(world, levelNumber);
        var register = Fellwright.Logistics.MiniTruckManager.Instance!;
        // Seen empty first, since otherwise the single entry found below could have been there
        // from the start.
        Assert.Empty(register.MiniTrucks);
        Assert.Null(register.GetInteractableParking());
        Fellwright.Model.UnlockableManager.UnlockObject(Fellwright.Content.Progression.ProgressionContent.SawmillId);
        world.StepSeconds(1);
        var parking = Assert.Single(register.MiniTrucks);
        Assert.Same(LevelContext.Active!.Trucks!.MiniParking, parking);
        Assert.Same(parking, register.GetInteractableParking());
    }
}
