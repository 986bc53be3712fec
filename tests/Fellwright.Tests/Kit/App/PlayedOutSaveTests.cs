using System.Text.Json.Nodes;
using Fellwright.App;
using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Content.Levels;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;
using Fellwright.Progression;
using SaveSystem;
using SaveSystem.Internal;

namespace Fellwright.Tests.Game.App;

/// <summary>
/// A save of both levels played (tests/Fixtures/played-out-levels-1-and-2, written by
/// `bench -- played-out-both` with the build before the save registry): it loads as it was played,
/// and saving it again before anything is played writes the same documents.
/// </summary>
public sealed class PlayedOutSaveTests
{
    private const string Global = "Global", Level1 = "Level_1", Level2 = "Level_2";

    /// <summary>
    /// Members that change with the clock or the start between two saves, play or no play: play
    /// time, the sessions counted, the quit time, the ad buttons' recorded times, the login bonus's
    /// last save time. Only their value is let go; the member must still be there.
    /// </summary>
    private static readonly HashSet<string> ClockMembers = new(StringComparer.Ordinal)
    {
        "monetizationData.TotalPlayTime",
        "monetizationData.SessionNumber",
        "__analytics_data.TotalPlayTime",
        "quit_time",
        "LastRecordedTime_interval_boost_mega_saw",
        "LastRecordedTime_interval_boost_cart",
        "daily-login-bonus-data.LastSavedTime",
    };

    private static string FixtureFolder()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Fellwright.sln"))) root = root.Parent;
        Assert.NotNull(root);
        return Path.Combine(root!.FullName, "tests", "Fixtures", "played-out-levels-1-and-2");
    }

    private static string DatabaseText(string prefsFile, string name)
    {
        var prefs = JsonNode.Parse(File.ReadAllText(prefsFile))!.AsObject();
        var entry = prefs[InternalSaveHandler.GetDatabasePath(name)];
        Assert.True(entry is not null, name + " is not in " + prefsFile);
        Assert.Equal("s", (string?)entry!["t"]);
        return (string)entry["v"]!;
    }

    /// <summary>
    /// The documents compared member by member, and every member the clock and the load leave alone
    /// also to the letter: the same value written in another form (a number, an escape) shows too.
    /// </summary>
    private static void AssertSameDatabase(string expectedPrefs, string actualPrefs, string name)
    {
        string expected = DatabaseText(expectedPrefs, name), actual = DatabaseText(actualPrefs, name);
        AssertSameDocument(JsonNode.Parse(expected)!.AsObject(), JsonNode.Parse(actual)!.AsObject());
        using var before = System.Text.Json.JsonDocument.Parse(expected);
        using var after = System.Text.Json.JsonDocument.Parse(actual);
        var written = after.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetRawText());
        var moved = MovedAtLoad.SelectMany(g => g).ToHashSet(StringComparer.Ordinal);
        foreach (var member in before.RootElement.EnumerateObject())
        {
            if (moved.Contains(member.Name) || member.Name == FloorMember || ClockMembers.Any(c => c == member.Name || c.StartsWith(member.Name + ".", StringComparison.Ordinal))) continue;
            Assert.True(written.TryGetValue(member.Name, out var text) && text == member.Value.GetRawText(), member.Name + " was saved back in another form: " + Short(JsonNode.Parse(text ?? "null")));
        }
    }

    /// <summary>
    /// What a level's load moves on by its own rules: a truck's unpaid load comes back onto its
    /// parking's pile, and a converter line's riding pieces go to its output at load, the line taking
    /// the next from its input at the first frame. Across each group the pieces stay the same in
    /// number and kind, and every record keeps its form.
    /// </summary>
    private static readonly string[][] MovedAtLoad =
    {
        new[] { "truck_load", "truck_parking_pile" },
        new[] { "mini_truck_load", "mini_truck_pile" },
        new[] { "sawmill_line_1_pieces", "sawmill_line_2_pieces", "sawmill_input", "sawmill_output" },
    };

    /// <summary>Every member in the same order and of the same value, but for the clock's and what the load moves on.</summary>
    private static void AssertSameDocument(JsonObject expected, JsonObject actual)
    {
        var differences = new List<string>();
        var moved = MovedAtLoad.SelectMany(g => g).ToHashSet(StringComparer.Ordinal);
        // The stacks' record lists are written after every other member, in the order this run
        // first uploaded them; every other member keeps its place.
        string[] Order(JsonObject d, bool stacks) => d.Where(p => IsStackRecords(p.Key, p.Value) == stacks && !moved.Contains(p.Key)).Select(p => p.Key).ToArray();
        string[] Ordered(JsonObject d) => d.Select(p => p.Key).Where(k => !moved.Contains(k)).ToArray();
        var (order, actualOrder) = (Order(expected, false), Order(actual, false));
        if (!order.SequenceEqual(actualOrder))
            differences.Add("members " + string.Join(",", order) + " were saved back as " + string.Join(",", actualOrder));
        foreach (var d in new[] { expected, actual })
        {
            var all = Ordered(d);
            int firstStack = Array.FindIndex(all, k => IsStackRecords(k, d[k]));
            if (firstStack >= 0 && all.Skip(firstStack).Any(k => !IsStackRecords(k, d[k]))) differences.Add("a member follows the stacks' records: " + string.Join(",", all.Skip(firstStack)));
        }
        var stacks = Order(expected, true).OrderBy(k => k, StringComparer.Ordinal);
        var actualStacks = Order(actual, true).OrderBy(k => k, StringComparer.Ordinal);
        if (!stacks.SequenceEqual(actualStacks)) differences.Add("stacks " + string.Join(",", stacks) + " were saved back as " + string.Join(",", actualStacks));
        foreach (var group in MovedAtLoad)
        {
            string kinds(JsonObject d) => string.Join(",", group.SelectMany(k => d[k] is JsonArray a ? a : new JsonArray())
                .Select(r => (string?)r!["TypeId"]).GroupBy(t => t).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => g.Key + "x" + g.Count()));
            if (kinds(expected) != kinds(actual)) differences.Add(string.Join("+", group) + ": pieces " + kinds(expected) + " were saved back as " + kinds(actual));
            foreach (var key in group)
            {
                if (actual[key] is JsonArray a && a.Any(r => r is not JsonObject o || !o.Select(p => p.Key).SequenceEqual(new[] { "TypeId", "State" })
                    || o["TypeId"]!.GetValueKind() != System.Text.Json.JsonValueKind.String || o["State"]!.GetValueKind() != System.Text.Json.JsonValueKind.Number))
                    differences.Add(key + ": a record lost its form: " + Short(a));
            }
        }
        foreach (var (key, value) in expected)
        {
            if (!moved.Contains(key)) Compare(key, value, actual, differences);
        }
        Assert.True(differences.Count == 0, string.Join("\n", differences));
    }

    private static bool IsStackRecords(string key, JsonNode? value) => key == FloorMember
        || value is JsonArray { Count: > 0 } a && a.All(r => r is JsonObject o && o.Select(p => p.Key).SequenceEqual(new[] { "TypeId", "State" }));

    private static void Compare(string at, JsonNode? value, JsonObject actualParent, List<string> differences, string? name = null)
    {
        name ??= at;
        if (ClockMembers.Contains(at)) return;
        if (!actualParent.ContainsKey(name))
        {
            differences.Add(at + " was not saved back");
            return;
        }
        var other = actualParent[name];
        if (value is JsonObject o && other is JsonObject a)
        {
            if (!o.Select(p => p.Key).SequenceEqual(a.Select(p => p.Key)))
                differences.Add(at + ": members " + string.Join(",", o.Select(p => p.Key)) + " were saved back as " + string.Join(",", a.Select(p => p.Key)));
            foreach (var (key, inner) in o) Compare(at + "." + key, inner, a, differences, key);
        }
        else if (at == FloorMember && value is JsonArray e && other is JsonArray f) CompareFloor(e, f, differences);
        else if (!JsonNode.DeepEquals(value, other)) differences.Add(at + ": " + Short(value) + " was saved back as " + Short(other));
    }

    // The boot's frames run the physics, and a piece lying on the floor may settle a hundredth of a
    // millimetre: the floor's pieces keep their order, kind and state, and their place within a centimetre.
    private const string FloorMember = "chopped_resources";

    private static void CompareFloor(JsonArray expected, JsonArray actual, List<string> differences)
    {
        if (expected.Count != actual.Count)
        {
            differences.Add(FloorMember + ": " + expected.Count + " pieces were saved back as " + actual.Count);
            return;
        }
        for (int i = 0; i < expected.Count; i++)
        {
            var e = expected[i]!.AsObject();
            var a = actual[i]!.AsObject();
            bool same = e.Select(p => p.Key).SequenceEqual(a.Select(p => p.Key)) && e.All(p => p.Key.StartsWith("Position", StringComparison.Ordinal)
                ? Math.Abs((double)p.Value! - (double)a[p.Key]!) < 0.01
                : JsonNode.DeepEquals(p.Value, a[p.Key]));
            if (!same) differences.Add(FloorMember + "[" + i + "]: " + Short(e) + " was saved back as " + Short(a));
        }
    }

    private static string Short(JsonNode? node)
    {
        string text = node?.ToJsonString() ?? "null";
        return text.Length <= 300 ? text : text[..300] + "...";
    }

    private static string Saved(TestWorld world)
    {
        SaveManager.ForceSave();
        PlayerPrefs.WaitForPendingSave();
        return Path.Combine(world.DataPath, "prefs.json");
    }

    private static int Felled(Level1Forest.Level level) => level.Trees.Count(t => !t.IsAlive() || t.IsDead || !t.SceneObject.ActiveInHierarchy);

    /// <summary>
    /// A value the build before wrote as a name, not a number (a tree placed at NaN or infinity, read
    /// back as such): written again as it was, and it costs no later save its file.
    /// </summary>
    [Theory]
    [InlineData("tile1_1", "Position", "NaN")]
    [InlineData("tile1_2", "Position", "-Infinity")]
    public void ANonFiniteTileRecordIsSavedBackAsItWasAndTheSaveStillWrites(string member, string vector, string value)
    {
        string fixture = FixtureFolder();
        string data = TestWorld.NewDataPath();
        Directory.CreateDirectory(data);
        foreach (var file in Directory.GetFiles(fixture)) File.Copy(file, Path.Combine(data, Path.GetFileName(file)));
        string prefsFile = Path.Combine(data, "prefs.json");
        var prefs = JsonNode.Parse(File.ReadAllText(prefsFile))!.AsObject();
        var entry = prefs[InternalSaveHandler.GetDatabasePath(Level2)]!;
        var document = JsonNode.Parse((string)entry["v"]!)!.AsObject();
        document[member]![0]![vector]!["PositionY"] = value;
        entry["v"] = document.ToJsonString();
        File.WriteAllText(prefsFile, prefs.ToJsonString());
        try
        {
            using var world = new TestWorld(ContentRoot.BuildList, dataPath: data);
            world.StartGame();
            Assert.Equal("S_Level_2", SceneManager.GetActiveScene().Name);
            ForestManager.GetResource(ResourceType.Money)!.IncreaseAmount(7);

            var saved = JsonNode.Parse(DatabaseText(Saved(world), Level2))!.AsObject();
            Assert.Equal(5007, (int)saved["resources"]!["money"]!);
            Assert.Equal(value, (string?)saved[member]![0]![vector]!["PositionY"]);
            Assert.True(JsonNode.DeepEquals(document[member], saved[member]), member + " was saved back as " + Short(saved[member]));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void BothLevelsLoadAsPlayedAndSaveBackTheSameDocuments()
    {
        string fixture = FixtureFolder();
        string fixturePrefs = Path.Combine(fixture, "prefs.json");
        string data = TestWorld.NewDataPath();
        Directory.CreateDirectory(data);
        foreach (var file in Directory.GetFiles(fixture)) File.Copy(file, Path.Combine(data, Path.GetFileName(file)));
        try
        {
            using var world = new TestWorld(ContentRoot.BuildList, dataPath: data);
            world.StartGame();

            // Level 2, where the player left: its coins, its upgrade, half its forest and its floor.
            Assert.Equal("S_Level_2", SceneManager.GetActiveScene().Name);
            var level = LevelContext.Active!.Forest;
            Assert.Equal(5000, ForestManager.GetResource(ResourceType.Money)!.Amount);
            Assert.Equal(20, Felled(level));
            Assert.Equal(180, ChoppablesManager.Instance!.ChoppedResources.Count);
            Assert.Equal(1, EngineObject.FindObjectsByType<UI_StatUpgradeItem>(includeInactive: true)
                .Select(r => r.UpgradeAgent).First(a => a?.Id == "sawmill_line_1")!.CurrentUpgradeLevel - 1);
            // The shared save: the skin worn, the battle pass's reward claimed, the login bonus, the levels reached.
            Assert.Equal("golden", SkinManager.Instance!.GetEquippedSkin()?.Id);
            Assert.True(LevelScenes.IsReached(2));
            Assert.Equal(2, LevelManager.Instance!.PreviouslyPlayedLevel);

            string saved = Saved(world);
            AssertSameDatabase(fixturePrefs, saved, Global);
            AssertSameDatabase(fixturePrefs, saved, Level2);

            // Level 1 from the map: felled, its floor, the sawmill, three hands, the quests and the tutorial.
            LevelManager.LoadLevel(1);
            world.StepUntil(() => SceneManager.GetActiveScene().Name == "S_Level_1", 900);
            world.Step(1);
            level = LevelContext.Active!.Forest;
            Assert.Equal(level.Trees.Count, Felled(level));
            Assert.InRange(ChoppablesManager.Instance!.ChoppedResources.Count, 80, 140);
            Assert.True(UnlockableManager.IsObjectUnlocked(ProgressionContent.SawmillId));
            Assert.Equal(3, LevelContext.Active!.Crew!.Assistants.Count(a => a.SceneObject.ActiveInHierarchy));
            AssertSameDatabase(fixturePrefs, Saved(world), Level1);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
