/*
 * Damages rocks directly through their health and follows the coins they throw, from the air to
 * the ground and into the money total. The tractor is placed by hand, either far away so that the
 * coins stay loose or at the rock so that it collects them. The money before the first hit is the
 * baseline for the later checks. The last test carries loose coins over restarts by running three
 * worlds on one data folder.
 */
using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Engine;
using Fellwright.Model;
using TaviGames.CombatSystem;

namespace Fellwright.Tests.Content;

/// <summary>The rocks' coin shower and the tractor's pick-up of loose coins.</summary>
public class RockCoinsContentTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ADrilledRockThrowsACoinABiteThatLiesUntilTheTractorComesNearAndPaysOnce(int levelNumber)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = ForestPiecesContentTests.StartLevel(world, levelNumber);
        // The rock nearest to the tractor is taken, so the choice does not depend on the order of
        // the level's list.
        var rock = level.Rocks.OrderBy(r => (r.Transform.Position - level.Tractor.Transform.Position).Length()).First();
        Assert.NotNull(rock.GetComponent<UnitDamageResourceDropper>());
        var health = rock.GetComponent<UnitHealth>()!;
        long before = level.Money.Amount;
        // Away from the rock, so nothing is taken while the coins fly.
        level.Tractor.Transform.Position = rock.Transform.Position + new System.Numerics.Vector3(0f, 0f, -12f);
        world.Step(2);

        // Six frames between the hits stagger the throws, so the newest coin is still flying when
        // the list is taken.
        for (int bite = 0; bite < 3; bite++)
        {
            health.Damage(10);
            world.Step(6);
        }
        // Coins without a parent are the ones thrown into the world; money objects held under
        // another object are left out.
        var loose = EngineObject.FindObjectsByType<ResourceObject>().Where(c => c.Resource == level.Money && c.Transform.Parent is null).ToList();
        Assert.Equal(3, loose.Count);
        // Still in the air: not yet to be picked.
        Assert.False(loose[^1].IsPickupable);
        world.StepSeconds(0.6);
        Assert.All(loose, c => Assert.True(c.IsPickupable));
        Assert.All(loose, c => Assert.InRange((c.Transform.Position - rock.Transform.Position).Length(), 0f, 2.5f));
        world.StepSeconds(1);
        // More than a second with the tractor 12 m away must pay nothing: the coins wait to be
        // collected.
        Assert.Equal(before, level.Money.Amount);

        level.Tractor.Transform.Position = rock.Transform.Position;
        world.StepSeconds(1);
        Assert.Equal(before + 3 * RockCoinsContent.CoinValue, level.Money.Amount);
        Assert.All(loose, c => Assert.False(c.IsPickupable));
        // A further second beside the same rock shows that coins already taken are not paid again.
        world.StepSeconds(1);
        Assert.Equal(before + 3 * RockCoinsContent.CoinValue, level.Money.Amount);
    }

    /// <summary>Pressed against the rock from any side, the tractor takes every coin its drill throws without driving round.</summary>
    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(1f, 0f)]
    [InlineData(-0.7071f, 0.7071f)]
    public void EveryCoinADrilledRockThrowsLandsWithinReachOfTheTractorPressedAgainstIt(float x, float z)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = ForestPiecesContentTests.StartLevel(world, 1);
        var rock = level.Rocks.OrderBy(r => (r.Transform.Position - level.Tractor.Transform.Position).Length()).First();
        var health = rock.GetComponent<UnitHealth>()!;
        // With the centres one radius sum apart the two round bodies just touch, which is as close
        // as the tractor can drive. Each x, z pair has a length of about 1, so the distance is the
        // same from every side.
        float pressed = rock.GetComponent<CapsuleCollider>()!.Radius + level.Tractor.GetComponent<CharacterController>()!.Radius;
        var at = rock.Transform.Position + new System.Numerics.Vector3(x, 0f, z) * pressed;
        level.Tractor.Transform.Position = at;
        world.Step(2);
        long before = level.Money.Amount;

        const int bites = 24;
        for (int bite = 0; bite < bites; bite++)
        {
            // The coin count follows the hits and not the damage: 24 hits of 2 must give 24 coins,
            // just as the hits of 10 above give one each.
            health.Damage(2);
            world.Step(3);
        }
        world.StepSeconds(1.5);
        var lying = EngineObject.FindObjectsByType<ResourceObject>().Where(c => c.Resource == level.Money && c.IsPickupable).ToList();
        // The message is built even when the check passes, so DefaultIfEmpty is needed to keep Max
        // from throwing on an empty list.
        Assert.True(lying.Count == 0, $"{lying.Count} coins lie out of reach, the farthest {lying.Select(c => (c.Transform.Position - at).Length()).DefaultIfEmpty().Max():0.00} m from the tractor");
        Assert.Equal(before + bites * RockCoinsContent.CoinValue, level.Money.Amount);
    }

    [Fact]
    public void CoinsStillLyingOrInTheAirAtARestartArePaidOnceWhenTheLevelStartsAgain()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            long before;
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var level = ForestPiecesContentTests.StartLevel(world, 1);
                var rock = level.Rocks.OrderBy(r => (r.Transform.Position - level.Tractor.Transform.Position).Length()).First();
                var health = rock.GetComponent<UnitHealth>()!;
                level.Tractor.Transform.Position = rock.Transform.Position + new System.Numerics.Vector3(0f, 0f, -12f);
                world.Step(2);
                before = level.Money.Amount;

                // Three taken by the tractor: they are paid now and never again.
                for (int bite = 0; bite < 3; bite++) health.Damage(10);
                world.StepSeconds(0.6);
                level.Tractor.Transform.Position = rock.Transform.Position;
                world.StepSeconds(1);
                // The plain numbers here and below count one unit of money per coin, so they have
                // to change along with the coin's value.
                Assert.Equal(before + 3, level.Money.Amount);
                level.Tractor.Transform.Position = rock.Transform.Position + new System.Numerics.Vector3(0f, 0f, -12f);
                world.Step(2);

                // Two left lying, one still in the air when the app is paused and killed.
                health.Damage(10);
                health.Damage(10);
                world.StepSeconds(1.5);
                health.Damage(10);
                world.Step(2);
                Assert.Equal(before + 3, level.Money.Amount);
                SaveSystem.SaveManager.ForceSave();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var level = ForestPiecesContentTests.StartLevel(world, 1);
                // The three collected coins plus the three loose at the save make 6, already in
                // the total once the level has started.
                Assert.Equal(before + 6, level.Money.Amount);
                world.StepSeconds(2);
            }
            // No rock is hit between the second and third start, so a total above 6 would mean the
            // loose coins were paid twice.
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var level = ForestPiecesContentTests.StartLevel(world, 1);
                Assert.Equal(before + 6, level.Money.Amount);
            }
        }
        finally
        {
            // Deleting a missing folder throws, which would hide the real failure if the test
            // stopped before the folder was made.
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}
