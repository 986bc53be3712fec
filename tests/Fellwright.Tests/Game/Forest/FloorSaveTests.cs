/*
 * Guards the incremental save of the pieces lying on the forest floor. The test fells part of a
 * tree, saves once as a baseline, changes one piece in one of four ways and saves again. After
 * each save it compares the live pieces with the JSON read straight from disk, past the save
 * system's own memory. A second world on the same folder then shows that a restart brings back the
 * same number of pieces.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Engine;
using Fellwright.Engine.Persistence;
using Fellwright.Forest;
using Fellwright.Tests.Content;
using SaveSystem;
using SaveSystem.Internal;

namespace Fellwright.Tests.Game.Forest;

/// <summary>
/// The floor's save re-reads only the pieces that came or moved: whatever happens to a piece between
/// two saves, the file a restart reads holds every piece where it is.
/// </summary>
public class FloorSaveTests
{
    /// <summary>
    /// Each value reaches the floor by a different path (physics, unregistering, registering,
    /// tween), and the save has to notice each of them.
    /// </summary>
    public enum Change
    {
        MovedByThePhysics,
        Removed,
        Added,
        PulledByTheVacuum,
    }

    /// <summary>
    /// Holds the values that must survive a save. Being a copy, it does not follow a piece that
    /// moves later.
    /// </summary>
    private readonly record struct Saved(Vector3 Position, string Type, int State);

    private static List<Saved> Live() => ChoppablesManager.Instance!.ChoppedResources
        .Select(p => new Saved(p.Transform.Position, p.Type!.Id, (int)p.State)).ToList();

    /// <summary>The floor as the file on disk holds it (what a restart reads).</summary>
    private static List<Saved> OnDisk(string data)
    {
        // The file nests JSON in JSON: the level's database is stored as a string under "v", so it
        // has to be parsed a second time.
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(data, PreferencesStore.FileName)))!.AsObject();
        var database = JsonNode.Parse(root[InternalSaveHandler.GetDatabasePath("Level_1")]!["v"]!.GetValue<string>())!.AsObject();
        return database[ChoppablesManager.CHOPPED_RESOURCES_SAVE_KEY]!.AsArray().Select(r => new Saved(
            new Vector3(r!["PositionX"]!.GetValue<float>(), r["PositionY"]!.GetValue<float>(), r["PositionZ"]!.GetValue<float>()),
            r["Type"]!.GetValue<string>(), r["State"]!.GetValue<int>())).ToList();
    }

    /// <summary>
    /// Compares the lists without regard to order, since removing a piece can move another into its
    /// slot. Each match is taken out of the copy, so two equal pieces need two saved records.
    /// </summary>
    private static void AssertSameFloor(List<Saved> expected, List<Saved> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        var left = actual.ToList();
        foreach (var piece in expected)
        {
            // Type and state must be equal; the position may differ by less than 0.0001 to absorb
            // float rounding on the way through JSON.
            int match = left.FindIndex(s => s.Type == piece.Type && s.State == piece.State && Vector3.Distance(s.Position, piece.Position) < 1e-4f);
            Assert.True(match >= 0, "no saved piece at " + piece.Position);
            left.RemoveAt(match);
        }
    }

    [Theory]
    [InlineData(Change.MovedByThePhysics)]
    [InlineData(Change.Removed)] // the first piece: the last one takes its slot
    [InlineData(Change.Added)]
    [InlineData(Change.PulledByTheVacuum)] // a tween moves it, not the physics
    public void APieceChangedBetweenTwoSavesIsSavedWhereItIs(Change change)
    {
        string data = TestWorld.NewDataPath();
        try
        {
            List<Saved> expected;
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var level = ForestPathTests.Start(world);
                var tree = (ChoppableNormal)level.Trees.First(t => t.IsAlive());
                tree.Health!.CurrentHealth = tree.Health.MaxHealth / 2;
                tree.Health.CurrentHealth = 1; // two bursts: six logs
                world.StepSeconds(4); // they land and freeze
                var floor = ChoppablesManager.Instance!;
                Assert.Equal(6, floor.ChoppedResources.Count);
                // This baseline matters: without an earlier save, the second one would have to
                // read each piece anew and a missed change could not show. The wait lets the
                // pending write reach the disk before the file is read.
                SaveManager.ForceSave();
                PlayerPrefs.WaitForPendingSave();
                AssertSameFloor(Live(), OnDisk(data));

                var piece = floor.ChoppedResources[0];
                var before = piece.Transform.Position;
                switch (change)
                {
                    case Change.MovedByThePhysics:
                        piece.GetComponent<ChoppableRigidbodyRemover>()!.ToggleRigidbody(true);
                        piece.Rigidbody!.AddForce(new Vector3(1f, 3f, 2f), ForceMode.Impulse);
                        world.Step(10);
                        break;
                    case Change.Removed:
                        // The piece leaves the manager's list before it returns to the pool, so
                        // the list does not keep an object that may be handed out again.
                        floor.UnregisterChoppedResource(piece);
                        piece.ReturnToPool();
                        break;
                    case Change.Added:
                        var added = ChoppableRigidbodyResourceObjectPool.Get();
                        added.Initialize(piece.Type!, ChoppableResourceState.SecondState);
                        // Placed beside the first piece, well outside the matching tolerance, so
                        // the two cannot be confused.
                        added.Transform.Position = before + new Vector3(2f, 0f, 1f);
                        floor.RegisterChoppedResource(added);
                        break;
                    case Change.PulledByTheVacuum:
                        piece.GetSucked(1f);
                        world.Step(20);
                        break;
                }
                // Proves that the change really happened; a piece that stayed put would match even
                // a stale record.
                if (change is Change.MovedByThePhysics or Change.PulledByTheVacuum)
                    Assert.True(Vector3.Distance(before, piece.Transform.Position) > 0.05f, "the piece moved");
                // Taken directly before the save with no step between, so a piece still in motion
                // has the same position in both.
                expected = Live();
                SaveManager.ForceSave();
                PlayerPrefs.WaitForPendingSave();
                AssertSameFloor(expected, OnDisk(data));
                // The first world shuts down before the second one opens the same folder.
                world.Host.Quit();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                ForestPathTests.Start(world);
                // Only the count is compared here; the positions were already checked against the
                // file.
                Assert.Equal(expected.Count, ChoppablesManager.Instance!.ChoppedResources.Count);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
