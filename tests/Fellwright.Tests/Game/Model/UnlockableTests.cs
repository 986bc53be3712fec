/*
 * Tests how unlockables are unlocked, announced, saved and restored, and how scene objects follow
 * them. A ProgressFixture is given its database entries and, where needed, a scene builder before
 * Start; the tests then drive the static UnlockableManager and read journals of what was raised.
 * Entries can depend on groups of other entries: one complete group is enough. Restarting the
 * fixture runs the loading path again, which is how saved states and the difference between
 * unlocking live and on load are checked.
 */
using Fellwright.Engine;
using Fellwright.Model;
using Fellwright.Tests.Game.App;
using SaveSystem;

namespace Fellwright.Tests.Game.Model;

public class UnlockableTests
{
    /// <summary>A, B and C, and T that needs {A and B} or {C}.</summary>
    private static ProgressFixture Fixture()
    {
        // Returned without being started, so a test can still set Build before the scene is
        // loaded.
        var f = new ProgressFixture();
        // Each array after the flag is one group. A group needs all its members, and any one
        // complete group unlocks T.
        f.Unlockables._unlockables = new[]
        {
            ProgressFixture.Entry("A"), ProgressFixture.Entry("B"), ProgressFixture.Entry("C"),
            ProgressFixture.Entry("T", false, new[] { "A", "B" }, new[] { "C" }),
        };
        return f;
    }

    /// <summary>
    /// Records three kinds of event in the order they are raised: a bare id from that unlockable's
    /// own event, a "requested" line from the event with arguments, and "static" from
    /// ObjectUnlocked. The tests compare the whole list, so order counts as well as content.
    /// </summary>
    private static List<string> Journal(params string[] followed)
    {
        var heard = new List<string>();
        foreach (string id in followed) UnlockableManager.SubscribeToUnlockEvent(id, () => heard.Add(id));
        UnlockableManager.SubscribeToUnlockEvent(args => heard.Add("requested " + args.Guid + " " + args.Name + " " + args.EventGroupId));
        UnlockableManager.ObjectUnlocked += () => heard.Add("static");
        return heard;
    }

    /// <summary>
    /// Half a group unlocks nothing; the group's last member unlocks the dependant, whose own event
    /// is raised but no request event; the states survive a restart, and the saved map keeps only
    /// the database's guids.
    /// </summary>
    [Fact]
    public void AGroupUnlocksItsDependantWhenAllItsMembersAreUnlockedAndTheStatesAreSaved()
    {
        using var f = Fixture().Start();
        var heard = Journal("T");
        UnlockableManager.UnlockObject("A");
        Assert.False(UnlockableManager.IsObjectUnlocked("T"));
        // A's own event isn't in the journal because only T was followed by id.
        Assert.Equal(new[] { "requested A Unlockable A buildings", "static" }, heard);
        UnlockableManager.UnlockObject("B");
        Assert.True(UnlockableManager.IsObjectUnlocked("T"));
        // T comes before B's own lines: the dependant is unlocked while B's unlock is still
        // running, before B's request is announced. T adds its own event, with no "requested" and
        // no second "static" line.
        Assert.Equal(new[] { "requested A Unlockable A buildings", "static", "T", "requested B Unlockable B buildings", "static" }, heard);

        // A guid the database no longer lists is dropped at the next save.
        SaveManager.Upload(UnlockableManager.SaveKey, new Dictionary<string, UnlockableObjectSaveData> { ["gone"] = new(true) }, 1);
        f.Restart();
        // The map uploaded above has none of these guids, so the unlocked states can't have come
        // from it.
        Assert.Equal(new[] { true, true, false, true }, new[] { "A", "B", "C", "T" }.Select(UnlockableManager.IsObjectUnlocked));
        SaveManager.ForceSave();
        var saved = SaveManager.Download<Dictionary<string, UnlockableObjectSaveData>>(UnlockableManager.SaveKey, 1)!;
        // C is saved too although it is locked. The keys are sorted because a dictionary promises
        // no order.
        Assert.Equal(new[] { "A", "B", "C", "T" }, saved.Keys.Order());
        Assert.True(saved["T"].Unlocked);
        // Pins the stored text itself, property name and indentation included, so renaming
        // Unlocked or changing the layout fails here even if reading back still works.
        Assert.Contains("\"T\": {\n      \"Unlocked\": true\n    }", PlayerPrefs.GetString(SaveFixture.Key(1)), StringComparison.Ordinal);
    }

    [Fact]
    public void AnyOneCompleteGroupUnlocksTheDependantAtOnce()
    {
        using var f = Fixture().Start();
        var heard = Journal("T");
        UnlockableManager.UnlockObject("C");
        Assert.True(UnlockableManager.IsObjectUnlocked("T"));
        // C is a complete group by itself, so T unlocks inside this one call and again comes ahead
        // of the request lines.
        Assert.Equal(new[] { "T", "requested C Unlockable C buildings", "static" }, heard);
        // B's group is no longer watched: the dependant stays unlocked and is not announced again.
        UnlockableManager.UnlockObject("A");
        UnlockableManager.UnlockObject("B");
        // A and B now complete T's other group, which must not raise T's event a second time.
        Assert.Equal(1, heard.Count(h => h == "T"));
    }

    /// <summary>The mend: only a request that changes the state is announced, once.</summary>
    [Fact]
    public void ARepeatedRequestForAnUnlockedObjectAnnouncesNothing()
    {
        using var f = Fixture().Start();
        var heard = Journal("A");
        UnlockableManager.UnlockObject("A");
        UnlockableManager.UnlockObject("A");
        // One set of entries for two calls; the second finds A unlocked and raises none of the
        // three events.
        Assert.Equal(new[] { "A", "requested A Unlockable A buildings", "static" }, heard);
        // Nor after a restart, where A comes back unlocked.
        f.Restart();
        heard = Journal("A");
        UnlockableManager.UnlockObject("A");
        Assert.Empty(heard);
    }

    [Fact]
    public void DefaultsWinOverTheSaveEmptyGroupsNeverUnlockAndUnknownIdsAreErrors()
    {
        using var f = new ProgressFixture();
        // D starts unlocked, E has a single group with no members, and F needs D together with a
        // guid that isn't in the list.
        f.Unlockables._unlockables = new[]
        {
            ProgressFixture.Entry("D", byDefault: true),
            ProgressFixture.Entry("E", false, Array.Empty<string>()),
            ProgressFixture.Entry("F", false, new[] { "D", "missing" }),
        };
        f.Start();
        f.World.ExpectErrors("Unlockable with guid:[missing] was not found!", "Unlockable with guid:[nothing] was not found!");
        // Puts a saved "locked" for D against its default of unlocked, and forces it to storage
        // before the second start. D must still come back unlocked.
        SaveManager.Upload(UnlockableManager.SaveKey, new Dictionary<string, UnlockableObjectSaveData> { ["D"] = new(false) }, 1);
        SaveManager.ForceSave();
        f.World.Dispose();
        f.Start();
        // Declared again because the fixture's earlier world was disposed and started anew.
        f.World.ExpectErrors("Unlockable with guid:[missing] was not found!", "Unlockable with guid:[nothing] was not found!");
        Assert.True(UnlockableManager.IsObjectUnlocked("D"));
        // "All members unlocked" is trivially true of an empty group, so this has to be ruled out
        // explicitly or E would unlock by itself.
        Assert.False(UnlockableManager.IsObjectUnlocked("E"));
        // A member that is not listed counts as locked for ever.
        Assert.False(UnlockableManager.IsObjectUnlocked("F"));
        // An empty group blocks only the automatic unlock; a direct request still works.
        UnlockableManager.UnlockObject("E");
        Assert.True(UnlockableManager.IsObjectUnlocked("E"));
        Assert.False(UnlockableManager.IsObjectUnlocked("nothing"));
        // An unknown id is logged as an error and the call returns without throwing. The query
        // above answers false for it.
        UnlockableManager.UnlockObject("nothing");
        Assert.Contains("Unlockable with guid:[nothing] was not found!", f.World.Errors);
    }

    /// <summary>
    /// The objects around one follower, and a record of which of its two unlock events ran.
    /// </summary>
    private sealed class Scenery
    {
        public SceneObject Self = null!, ToActivate = null!, ToDeactivate = null!;
        public List<string> Runs = new();
    }

    /// <summary>
    /// Builds a follower of the given unlockable with one object to show and one to hide. It is
    /// meant to be called from Build, so the follower exists when the scene's loading applies the
    /// states. The setUp callback runs last and fills in fields that only a derived type has.
    /// </summary>
    private static Scenery Follow<T>(Scene scene, string id, Action<T>? setUp = null) where T : UnlockableObject, new()
    {
        var s = new Scenery { Self = new SceneObject("Shed " + id), ToActivate = new SceneObject("Roof " + id), ToDeactivate = new SceneObject("Sign " + id) };
        var follower = s.Self.AddComponent<T>();
        follower._unlockableId = id;
        follower._objectsToActivate = new SceneObject?[] { s.ToActivate };
        follower._objectsToDeactivate = new SceneObject?[] { s.ToDeactivate };
        follower.OnUnlocked_Runtime.AddListener(() => s.Runs.Add("runtime"));
        follower.OnUnlocked_Loaded.AddListener(() => s.Runs.Add("loaded"));
        setUp?.Invoke(follower);
        return s;
    }

    /// <summary>
    /// Follower, object to activate, object to deactivate. Locked reads (false, false, true) and
    /// unlocked (true, true, false).
    /// </summary>
    private static (bool, bool, bool) Shown(Scenery s) => (s.Self.ActiveSelf, s.ToActivate.ActiveSelf, s.ToDeactivate.ActiveSelf);

    [Fact]
    public void AnObjectFollowsItsUnlockableWhenLoadedAndWhenUnlockedThroughItsDependencies()
    {
        Scenery t = null!;
        using var f = Fixture();
        // Build runs again on a restart and replaces t, so the checks after Restart look at new
        // objects with an empty Runs list.
        f.Build = scene => t = Follow<UnlockableObject>(scene, "T");
        f.Start();
        Assert.Equal((false, false, true), Shown(t));
        Assert.Empty(t.Runs);
        // T is never requested itself. The follower must react to an unlock that comes through a
        // dependency, and treat it as a runtime one.
        UnlockableManager.UnlockObject("C");
        Assert.Equal((true, true, false), Shown(t));
        Assert.Equal(new[] { "runtime" }, t.Runs);

        f.Restart();
        Assert.Equal((true, true, false), Shown(t));
        // An unlock restored from the save runs the loaded event instead of the runtime one, so
        // effects meant for the live moment can be kept out of loading.
        Assert.Equal(new[] { "loaded" }, t.Runs);
    }

    [Fact]
    public void ALockObjectFollowsItsOwnUnlockableUntilTheLockedOneUnlocks()
    {
        Scenery gate = null!;
        using var f = Fixture();
        // Follows A, but gives way once C is unlocked.
        f.Build = scene => gate = Follow<UnlockableLockObject>(scene, "A", o => o._lockedUnlockableId = "C");
        f.Start();
        Assert.Equal((false, false, true), Shown(gate));
        UnlockableManager.UnlockObject("A");
        Assert.Equal((true, true, false), Shown(gate));
        UnlockableManager.UnlockObject("C");
        // Both unlockables are now unlocked, and the locked look wins.
        Assert.Equal((false, false, true), Shown(gate));

        f.Restart();
        Assert.Equal((false, false, true), Shown(gate));
        // After the restart A is unlocked as well, yet neither event runs because C's state keeps
        // the object hidden.
        Assert.Empty(gate.Runs);
    }
}
