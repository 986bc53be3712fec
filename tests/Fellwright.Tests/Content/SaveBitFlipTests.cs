using System.Text.Json.Nodes;
using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Engine;
using Fellwright.Engine.Persistence;
using Fellwright.Model;
using Fellwright.Tests.Game.App;
using SaveSystem;
using SaveSystem.Internal;
using Fellwright.Content.Levels;

namespace Fellwright.Tests.Content;

/// <summary>
/// A real save flipped one bit at a time: whatever byte is hit, the next start opens the last good
/// state or the one before (never an empty database while a good copy exists), and the start after
/// that is clean.
/// </summary>
public class SaveBitFlipTests
{
    private static readonly string[] Names = Fellwright.Content.App.AppScenes.DatabaseNames;

    /// <summary>A level some way in, saved twice so the previous file is a good copy too.</summary>
    private static void PlayARichSave(string data)
    {
        using var world = new TestWorld(ContentRoot.BuildList, dataPath: data);
        Rng.InitState(20);
        world.StartGame();
        var level = LevelContext.Active!.Forest;
        level.Money.Amount = 1677;
        UnlockableManager.UnlockObject(Fellwright.Content.Progression.ProgressionContent.SawmillId);
        level.Entrance.TutorialHelperAutoSpawner(4);
        world.StepSeconds(2);
        SaveManager.ForceSave();
        PlayerPrefs.WaitForPendingSave();
        level.Money.Amount = 1700;
        world.StepSeconds(2);
        world.Host.Quit();
    }

    /// <summary>The members of each database as the store holds them now (none where it is missing or unreadable).</summary>
    private static HashSet<string>[] Members(Func<string, string?> text) => Names.Select(name =>
    {
        try
        {
            return JsonNode.Parse(text(InternalSaveHandler.GetDatabasePath(name)) ?? "") is JsonObject o ? o.Select(m => m.Key).ToHashSet() : new HashSet<string>();
        }
        catch (System.Text.Json.JsonException)
        {
            return new HashSet<string>();
        }
    }).ToArray();

    private static HashSet<string>[] MembersOfFile(string path)
    {
        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        return Members(key => root[key]?["v"]?.GetValue<string>());
    }

    [Theory]
    [InlineData(0x01)] // digits, letters, quotes and braces turn into their neighbours
    [InlineData(0x80)] // any byte turns into one that is not UTF-8 on its own
    public void EveryNinetySeventhByteFlippedOpensAGoodStateAndTheNextStartIsClean(int bit)
    {
        string good = TestWorld.NewDataPath();
        string data = TestWorld.NewDataPath();
        try
        {
            PlayARichSave(good);
            string prefs = Path.Combine(good, PreferencesStore.FileName);
            byte[] bytes = File.ReadAllBytes(prefs);
            var current = MembersOfFile(prefs);
            var previous = MembersOfFile(prefs + PreferencesStore.PreviousSuffix);
            Assert.True(current[1].Count > 10, "a rich level database");
            var scenes = SaveFixture.Scenes();

            for (int at = 0; at < bytes.Length; at += 97)
            {
                if (Directory.Exists(data)) Directory.Delete(data, true);
                Directory.CreateDirectory(data);
                var flipped = (byte[])bytes.Clone();
                flipped[at] ^= (byte)bit;
                File.WriteAllBytes(Path.Combine(data, PreferencesStore.FileName), flipped);
                File.Copy(prefs + PreferencesStore.PreviousSuffix, Path.Combine(data, PreferencesStore.FileName + PreferencesStore.PreviousSuffix));

                using (var world = new TestWorld(scenes, dataPath: data))
                {
                    world.ExpectErrors();
                    SaveFixture.Boot(world);
                    for (int db = 0; db < Names.Length; db++)
                    {
                        var open = InternalSaveHandler.GetDatabaseByIdOrDefault(db)!.Root.Select(m => m.Key).ToHashSet();
                        // A flip in a member's name changes that one member; anything more is a lost database.
                        int kept = Math.Max(open.Count(current[db].Contains), open.Count(previous[db].Contains));
                        Assert.True(kept >= current[db].Count - 1, "byte " + at + " ^ " + bit + ": " + Names[db] + " opened with " + kept + " of " + current[db].Count + " members; " + string.Join(" | ", world.Errors));
                    }
                    SaveManager.ForceSave();
                    world.Host.Quit();
                }
                using (var world = new TestWorld(scenes, dataPath: data))
                {
                    SaveFixture.Boot(world);
                    Assert.True(!world.Errors.Any(), "byte " + at + ": the second start logged " + string.Join(" | ", world.Errors));
                }
            }
        }
        finally
        {
            foreach (var folder in new[] { good, data })
                if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
