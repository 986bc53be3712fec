/*
 * Checks the cheat registry, the check box item and the saved status record, using a small local
 * enum as the registry's groups. World sets up the engine and the assets before a test first reads
 * the manager's Instance. From there the tests register cheats, press items by calling OnExecute,
 * and look at the stored file through FileSaveUtil. Statuses are found again by group and cheat
 * name, which is why the name hash must be stable between runs.
 */
using Fellwright.Content.App;
using Fellwright.Engine;
using Norvane.Core;
using Norvane.Util.Cheat;
using Norvane.Util.Cheat.MetaData;

namespace Fellwright.Tests.Game.DevTools;

public class CheatManagerTests
{
    /// <summary>
    /// The manager puts its own AppInfo group in front, so First has index 1 and Third has index 3.
    /// </summary>
    public enum Groups
    {
        First,
        Second,
        Third,
    }

    private static TestWorld World(bool development = true)
    {
        var world = new TestWorld(development: development);
        AppScenes.RegisterAssets();
        return world;
    }

    [Fact]
    public void Ids_follow_the_two_app_info_labels_and_a_name_is_taken_once_a_group()
    {
        using var world = World();
        // The first message reports a name already used in the group, the second a group that is
        // not initialised.
        world.ExpectErrors("해당 그룹에 동일한 이름의 치트가 존재합니다.groupType(First)Name(Go)", "해당 그룹이 초기화되지 않았습니다.groupType(First)Name(Late)");
        var cheats = CheatManager<Groups>.Instance;
        Assert.Equal(new[] { "AppInfo", "First", "Second", "Third" }, cheats.GroupNames);
        // The two app info labels hold the ids before 3. The refused duplicate returns -1 and uses
        // up no id, so the same name in another group gets 4.
        Assert.Equal(3, cheats.RegisterButton(Groups.First, "Go", "", () => { }));
        Assert.Equal(-1, cheats.RegisterButton(Groups.First, "Go", "", () => { }));
        Assert.Equal(4, cheats.RegisterButton(Groups.Second, "Go", "", () => { }));
        // This removes the groups as well as their cheats, so a later registration fails even with
        // a new name.
        cheats.UnRegisterAll();
        Assert.Equal(-1, cheats.RegisterButton(Groups.First, "Late", "", () => { }));
    }

    [Fact]
    public void Outside_development_builds_every_registration_fails_and_show_does_nothing()
    {
        using var world = World(development: false);
        // Outside development the groups are never set up, so registration ends in the same error
        // as after UnRegisterAll.
        world.ExpectErrors("해당 그룹이 초기화되지 않았습니다.");
        var cheats = CheatManager<Groups>.Instance;
        Assert.Equal(-1, cheats.RegisterCheckBox(Groups.First, "On", "", _ => { }));
        cheats.Show();
        Assert.False(cheats.IsShown);
        Assert.False(FileSaveUtil.Exists(CheatManager<Groups>.FILE_NAME));
    }

    /// <summary>
    /// Text that does not read as a boolean, such as "maybe", leaves the box off instead of
    /// failing.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("false", false)]
    [InlineData("", false)]
    [InlineData("maybe", false)]
    public void A_check_box_opens_with_its_stored_mark(string stored, bool on)
    {
        using var world = World();
        var meta = new CheatMetaData();
        meta.SetStatus("First", "Box", stored);
        var item = world.Create("Row").AddComponent<CheatItemCheckBox>();
        item.Init("Box", "", s => s, meta.GetStatus("First", "Box"));
        Assert.Equal(on, item.IsOn);
    }

    [Fact]
    public void Pressing_a_check_box_stores_its_new_value_durably_and_only_a_change_is_written()
    {
        using var world = World();
        var cheats = CheatManager<Groups>.Instance;
        var seen = new List<bool>();
        cheats.RegisterCheckBox(Groups.First, "Box", "", seen.Add);
        string path = FileSaveUtil.GetFullPath(CheatManager<Groups>.FILE_NAME, true);
        Assert.False(File.Exists(path));
        cheats.SaveStatus("First", "Box", "");
        Assert.False(File.Exists(path)); // unchanged: nothing written

        var item = cheats.CheatItemOf("First", "Box")!;
        // Pressing runs the registered callback with the parsed value and also stores the text.
        item.OnExecute("True");
        Assert.Equal(new[] { true }, seen);
        Assert.Equal("True", cheats.GetStatus("First", "Box"));
        string text = FileSaveUtil.Load(CheatManager<Groups>.FILE_NAME, true, true);
        // The check stops before the hash value, so it fixes the layout of the record and not the
        // hash.
        Assert.StartsWith("{\"LastSelectGroupIndex\":0,\"CheatStatusDatas\":[{\"GroupCheatHash\":", text);
        Assert.Contains("\"Status\":\"True\"", text);
        Assert.False(File.Exists(path + ".tmp"));
        var written = File.GetLastWriteTimeUtc(path);
        // Without the pause a second write could carry the same timestamp and go unnoticed.
        Thread.Sleep(20);
        item.OnExecute("True");
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));
    }

    [Fact]
    public void A_stored_tab_past_the_last_group_highlights_none_and_lists_the_last_group()
    {
        using var world = World();
        // Index 7 is past the last index, 3, so the selection falls back to Third. The record must
        // be on disk before Instance is read, because the manager takes the stored tab from it.
        var meta = new CheatMetaData { LastSelectGroupIndex = 7 };
        FileSaveUtil.Save(CheatManager<Groups>.FILE_NAME, Fellwright.Engine.Json.JsonModel.ToCompactString(Fellwright.Engine.Json.JsonModel.FromObject(meta)));
        var cheats = CheatManager<Groups>.Instance;
        Assert.Equal("Third", cheats.GetSelectGroupName());
    }

    /// <summary>
    /// The unchecked cast is needed because 0xE40C292C is larger than int.MaxValue and would not
    /// compile as a plain constant conversion.
    /// </summary>
    [Fact]
    public void The_hash_is_the_same_for_the_same_name_in_every_run() =>
        // A stored entry is found by this value after a restart: the published FNV-1a vector, not a per-process hash.
        Assert.Equal(unchecked((int)0xE40C292C), CheatHash.Of("a"));
}
