using System.Text.Json;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;
using SaveSystem;

namespace Fellwright.Tests.Game.App;

/// <summary>The save registry's core: slots, records saved from save to save, and the owners' upload.</summary>
public sealed class SaveSlotTests
{
    private readonly record struct Piece(string TypeId, int State);

    private static readonly SaveRecordList<Piece>.RecordWriter WritePiece = static (writer, in piece) =>
    {
        writer.WriteStartObject();
        writer.WriteString(nameof(StackObjectData.TypeId), piece.TypeId);
        writer.WriteNumber(nameof(StackObjectData.State), piece.State);
        writer.WriteEndObject();
    };

    /// <summary>
    /// A list saved as records that keep their place writes, in one database, the very text a plain
    /// upload of the same pieces writes in another: same place among the members, same form, through
    /// changes, unchanged saves, a delete and a switch back to a plain upload. Steps: "name=N" uploads
    /// N pieces under the name (records for a name starting with r), "-name" deletes it.
    /// </summary>
    [Theory]
    [InlineData("a=1 r=2 b=1")]
    [InlineData("r=2 a=1 r=3 r=3 b=1 r=1")]
    [InlineData("a=1 r=2 b=1 -r c=1 r=2")]
    [InlineData("r=1 a=1 r=0 r=2")]
    [InlineData("a=1 r=3 plain:r=2 b=1 r=2")]
    public void RecordsThatKeepTheirPlaceWriteWhatAPlainUploadWrites(string steps)
    {
        using var world = new TestWorld(SaveFixture.Scenes());
        SaveFixture.Boot(world);
        var savers = new Dictionary<string, SaveRecordSaver<Piece>>();
        foreach (var step in steps.Split(' '))
        {
            if (step.StartsWith('-'))
            {
                SaveManager.Delete(step[1..], 1);
                new SaveSlot<StackObjectData[]>(step[1..], 2).Delete();
                savers.Remove(step[1..]);
            }
            else
            {
                bool plain = step.StartsWith("plain:", StringComparison.Ordinal);
                var (name, count) = (step.Split('=')[0].Replace("plain:", "", StringComparison.Ordinal), int.Parse(step.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture));
                var pieces = Enumerable.Range(0, count).Select(i => new StackObjectData(i % 2 == 0 ? "log" : "原木", (ChoppableResourceState)(i % 3))).ToArray();
                var slot = new SaveSlot<StackObjectData[]>(name, 2);
                if (count > 0 || !name.StartsWith('r')) SaveManager.Upload(name, pieces, 1);
                else SaveManager.Delete(name, 1);
                if (!name.StartsWith('r') || plain)
                {
                    slot.Upload(pieces);
                    savers.Remove(name);
                }
                else
                {
                    if (!savers.TryGetValue(name, out var saver)) savers[name] = saver = new SaveRecordSaver<Piece>(WritePiece, keepPlace: true);
                    for (int i = 0; i < count; i++) saver.Set(i, new Piece(pieces[i].TypeId, (int)pieces[i].State));
                    saver.Upload(slot, count);
                }
            }
            SaveManager.ForceSave();
            Assert.Equal(PlayerPrefs.GetString(SaveFixture.Key(1)), PlayerPrefs.GetString(SaveFixture.Key(2)));
        }
        // What is downloaded is what was uploaded, whichever way it went.
        foreach (var name in savers.Keys)
        {
            Assert.True(SaveManager.TryDownload(name, out StackObjectData[]? plain, 1));
            Assert.True(new SaveSlot<StackObjectData[]>(name, 2).TryDownload(out var records));
            Assert.Equal(JsonSerializer.Serialize(plain!.Select(p => (p.TypeId, p.State))), JsonSerializer.Serialize(records!.Select(p => (p.TypeId, p.State))));
        }
    }

    [Fact]
    public void AnUnchangedListIsHandedToTheSaveAsItWasAndAChangedSlotMakesANewOne()
    {
        using var world = new TestWorld(SaveFixture.Scenes());
        SaveFixture.Boot(world);
        var saver = new SaveRecordSaver<Piece>(WritePiece, keepPlace: false);
        var handed = new List<ISaveRecords>();
        var slot = new SaveSlot<StackObjectData[]>("pile", 1);
        void Save(params string[] kinds)
        {
            for (int i = 0; i < kinds.Length; i++) saver.Set(i, new Piece(kinds[i], 0));
            saver.Upload(slot, kinds.Length);
            handed.Add(Recorded());
        }
        ISaveRecords Recorded() => SaveSystem.Internal.InternalSaveHandler.GetDatabaseByIdOrDefault(1)!.RecordsOf("pile")!;

        Save("a", "b");
        Save("a", "b");
        Assert.Same(handed[0], handed[1]);
        Save("a", "c");
        Assert.NotSame(handed[1], handed[2]);
        Save("a");
        Assert.NotSame(handed[2], handed[3]);
        SaveManager.ForceSave();
        Assert.Contains("\"pile\": [\n    {\n      \"TypeId\": \"a\",\n      \"State\": 0\n    }\n  ]", PlayerPrefs.GetString(SaveFixture.Key(1)).ReplaceLineEndings("\n"), StringComparison.Ordinal);
        // The list handed to an earlier save is never written again: its text stays what it was.
        var first = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(first)) handed[0].WriteJson(writer);
        Assert.Equal("[{\"TypeId\":\"a\",\"State\":0},{\"TypeId\":\"b\",\"State\":0}]", System.Text.Encoding.UTF8.GetString(first.WrittenSpan));
        saver.Upload(slot, 0);
        Assert.False(slot.Exists);
    }

    /// <summary>
    /// Every owner uploads at each save, each on its own: one that throws costs no other its save, and
    /// owners that leave or join during an upload change the next save's list, not the one running.
    /// </summary>
    [Fact]
    public void OwnersUploadEachOnTheirOwnAndJoinOrLeaveForTheNextSave()
    {
        using var world = new TestWorld(SaveFixture.Scenes());
        SaveFixture.Boot(world);
        world.ExpectErrors("A save owner failed to upload: System.InvalidOperationException: broken owner");
        var registry = new SaveRegistry();
        var calls = new List<string>();
        Action late = () => calls.Add("late");
        Action leaving = () => calls.Add("leaving");
        Action first = () => calls.Add("first");
        Action broken = () => throw new InvalidOperationException("broken owner");
        Action changing = () =>
        {
            calls.Add("changing");
            registry.Remove(leaving);
            registry.Remove(late);
            registry.Add(late);
        };
        foreach (var owner in new[] { first, broken, changing, leaving }) registry.Add(owner);

        registry.UploadAll();
        Assert.Equal(new[] { "first", "changing", "leaving" }, calls);
        calls.Clear();
        registry.UploadAll();
        Assert.Equal(new[] { "first", "changing", "late" }, calls);
        Assert.Equal(2, world.Errors.Count());
        Assert.Equal(4, registry.Count);
    }
}
