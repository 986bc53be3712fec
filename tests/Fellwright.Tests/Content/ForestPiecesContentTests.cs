/*
 * Starts a built level, brings one small feature of the forest into play and checks its visible
 * result. StartLevel boots the game and returns the level's object table; tests then switch to the
 * tractor through the gate, place things by hand, and step the world so that components can react.
 * Many cases run on both levels, because each has its own built content. Tests about saved
 * progress open two worlds in turn on one data folder, forcing a save and quitting the first
 * before the second starts.
 */
using System.Numerics;
using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Content.Levels;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using SaveSystem;

namespace Fellwright.Tests.Content;

/// <summary>The forest's smaller pieces, found in each built level and seen at work once.</summary>
public class ForestPiecesContentTests
{
    /// <summary>Starts the game and, for level 2, loads it the way the map does.</summary>
    internal static Level1Forest.Level StartLevel(TestWorld world, int level)
    {
        // The size is set before the game starts, so the interface is laid out for a 540 by 960
        // screen from its first frame.
        Screen.SetSize(540, 960);
        world.StartGame();
        world.StepSeconds(1.5);
        // The game is started the same way for both levels, and level 2 is then loaded over it.
        // The wait is for the active scene's name to change, and another 1.5 s lets the new scene
        // settle.
        if (level == 2)
        {
            SceneManager.LoadScene(Level2Scene.Name);
            world.StepUntil(() => SceneManager.GetActiveScene().Name == Level2Scene.Name, 600);
            world.StepSeconds(1.5);
        }
        // Read last, because the active context must be that of the scene just loaded.
        return LevelContext.Active!.Forest;
    }

    /// <summary>Pushes the tractor along the ground toward a point for a few seconds, as the stick would.</summary>
    internal static void Push(TestWorld world, Level1Forest.Level level, Vector3 toward, double seconds)
    {
        // Moving through the character controller lets the tractor collide with what is in its
        // way; setting its position would pass straight through.
        var controller = level.Tractor.GetComponent<CharacterController>()!;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            var to = toward - level.Tractor.Transform.Position;
            to.Y = 0f;
            // Each frame moves 5/60, about 0.083 units, which makes 5 units a second. Within 0.01
            // of the goal the move is skipped, since normalizing a zero vector gives NaN.
            if (to.LengthSquared() > 0.0001f) controller.Move(Vector3.Normalize(to) * 5f * (1f / 60f));
            world.Step();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheDrillButtonShowsOnlyOnceTheTractorHasMetARockAndStaysShownAfterARestart(int levelNumber)
    {
        // Both worlds below share this folder, which is how the second one finds what the first
        // saved. It is deleted in the finally block, after the using blocks have closed the
        // worlds, even when an assertion fails.
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var level = StartLevel(world, levelNumber);
                var drill = SceneUi.Object("Drill Button");
                var shadow = SceneUi.Object("Drill Shadow");
                // Index 1 puts the tractor in play and 0 the walking player. The switch takes a
                // moment, so callers step about half a second before relying on it.
                level.Gate.SwitchPlayers(1);
                world.StepSeconds(0.5);
                Assert.False(drill.ActiveSelf);
                Assert.False(shadow.ActiveSelf);
                Assert.True(SceneUi.Object("Saw Button").ActiveInHierarchy);

                // Up to a rock and into it.
                var rock = level.Rocks[0].Transform.Position;
                level.Tractor.Transform.Position = rock + new Vector3(0f, 0f, -4f);
                world.Step();
                Assert.False(drill.ActiveSelf); // near is not met
                // At 5 units a second for 1.5 s the push could cover 7.5 units, well over the 4 to
                // the rock's centre, so the tractor is sure to reach its side.
                Push(world, level, rock, 1.5);
                Assert.True(drill.ActiveInHierarchy);
                Assert.True(shadow.ActiveSelf);
                Assert.True(drill.GetComponent<Button>()!.Interactable);
                // Two things must hold: the key exists in the forest's save data, and the value
                // stored there is true.
                Assert.True(SaveManager.TryDownload(DrillableEncounteredChecker.SAVE_KEY, out bool met, ForestManager.DataBaseId) && met);
                SaveManager.ForceSave();
                world.Host.Quit();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var level = StartLevel(world, levelNumber);
                level.Gate.SwitchPlayers(1);
                world.StepSeconds(0.5);
                // No rock is touched in this run, so the button can only be showing because of the
                // saved flag.
                Assert.True(SceneUi.Object("Drill Button").ActiveInHierarchy);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheTractorsWheelsRollWhileItDrivesAndRestWhileThePlayerWalks(int levelNumber)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = StartLevel(world, levelNumber);
        var wheels = level.Tractor.GetComponentInChildren<WheelRotator>()!;
        Assert.Equal(2, wheels._backWheels.Length);
        var rear = wheels._backWheels[0]!;
        var steering = new ForestPathTests.InjectedSteering();
        level.Gate.SwitchPlayers(1);
        world.StepSeconds(0.6);
        var before = rear.LocalRotation;
        // One call is enough for the whole half second: Steer switches off the binder that would
        // overwrite the direction each frame. Release only writes zero and leaves the binder off.
        steering.Steer(world, level, new Vector2(0f, 1f));
        world.StepSeconds(0.5);
        // The absolute dot product of two rotations is 1 when they are equal, whatever their
        // signs. Below 0.999 means the wheel stands more than about 5 degrees from where it was.
        Assert.True(MathF.Abs(Quaternion.Dot(before, rear.LocalRotation)) < 0.999f, "the rear wheel did not turn while driving");

        steering.Release(world, level);
        level.Gate.SwitchPlayers(0);
        world.StepSeconds(0.6);
        // Taken after the switch has had 0.6 s to finish, so any last roll of the wheels is not
        // counted against the walker.
        var parked = rear.LocalRotation;
        steering.Steer(world, level, new Vector2(1f, 0f)); // the walker's stick
        world.StepSeconds(0.5);
        Assert.Equal(parked, rear.LocalRotation);
    }

    /// <summary>
    /// The expected direction is the reverse of the tractor's heading. Yaw 0 faces +Z and gives (0,
    /// 0, -1); yaw 90 faces +X and gives (-1, 0, 0); yaw 180 faces -Z and gives (0, 0, 1). Only the
    /// heading is set, so where the tractor stands plays no part in the expected values.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 0f, -1f)]
    [InlineData(1, 90f, -1f, 0f)]
    [InlineData(2, 180f, 0f, 1f)]
    public void AHitTreeOrRockOfTheLevelKnowsTheWayAwayFromTheTractor(int levelNumber, float yaw, float x, float z)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = StartLevel(world, levelNumber);
        foreach (var choppable in new[] { level.Trees.First(t => t.IsAlive()), level.Rocks.First(r => r.IsAlive()) })
        {
            var listener = choppable.GetComponent<ChoppableTruckApproachListener>()!;
            level.Tractor.Transform.Rotation = Rot.Euler(0f, yaw, 0f);
            // Losing health is what makes the listener work out its direction, so the tractor must
            // be turned before this line.
            choppable.GetComponent<TaviGames.CombatSystem.UnitHealth>()!.CurrentHealth -= 1;
            var away = listener.OppositeAngleFromTruck;
            // Rounding to four places removes the tiny remainders of the yaw's sine and cosine,
            // and adding 0f turns a negative zero into a plain one.
            Assert.Equal((x, 0f, z), (MathF.Round(away.X, 4) + 0f, away.Y, MathF.Round(away.Z, 4) + 0f));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void APieceThatSlipsUnderTheFloorGoesBackToItsPoolAndOffTheRegistry(int levelNumber)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = StartLevel(world, levelNumber);
        var piece = ChoppableRigidbodyResourceObjectPool.Get();
        piece.Initialize(level.Kinds.Log, ChoppableResourceState.FirstState);
        piece.Transform.Position = new Vector3(5f, -6f, 20f); // already under the ground's slab
        // The piece is registered as a loose one first, so its absence from the list afterwards
        // shows a removal and not that it was never there.
        ChoppablesManager.Instance!.RegisterChoppedResource(piece);
        world.StepSeconds(2);
        Assert.DoesNotContain(piece, ChoppablesManager.Instance.ChoppedResources);
        Assert.False(piece.SceneObject.ActiveSelf);
    }

    [Fact]
    public void EveryRockIsTurnedItsOwnWayAtStart()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = StartLevel(world, 1);
        var yaws = level.Rocks.Select(r => MathF.Round(r.Transform.EulerAngles.Y, 2)).ToList();
        Assert.All(level.Rocks, r => Assert.True(r.GetComponent<ObjectRandomTransformAndRotation>()!._rotate));
        // One repeated angle is tolerated, as random turns may coincide once rounded to two
        // places: ten rocks need at least nine different yaws.
        Assert.True(yaws.Distinct().Count() >= yaws.Count - 1, "the rocks share their turn: " + string.Join(", ", yaws));
    }

    /// <summary>
    /// Each piece multiplies the speed by 0.9 until the limit is reached: one gives 0.9, three give
    /// 0.729, four give 0.6561. Six pieces therefore end at the same 0.6561 as four.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0.9f)]
    [InlineData(1, 3, 0.729f)]
    [InlineData(2, 6, 0.6561f)] // the fifth and sixth find the speed already under the limit
    public void LoosePiecesInFrontOfTheTractorSlowItUntilTheyAreVacuumed(int levelNumber, int pieces, float factor)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = StartLevel(world, levelNumber);
        var speed = level.Tractor.GetComponent<TaviGames.CombatSystem.Unit>()!.GetStat<float>(TaviGames.CombatSystem.UnitStatType.MoveSpeed)!;
        // Read before any piece is laid, as the reference for both the slowed speed and the full
        // recovery.
        float full = speed.Value;
        level.Gate.SwitchPlayers(1);
        world.StepSeconds(0.6);
        var front = level.Tractor.Transform.Position + level.Tractor.Transform.Forward * 2.3f;
        var laid = new List<ChoppableResourceRigidbody>();
        for (int i = 0; i < pieces; i++)
        {
            var piece = ChoppableRigidbodyResourceObjectPool.Get();
            piece.Initialize(level.Kinds.Log, ChoppableResourceState.FirstState);
            // Pieces lie in a row along world X, 0.3 apart from -0.8; the sixth is at 0.7, so the
            // whole row stays in front of the tractor.
            piece.Transform.Position = front + new Vector3(-0.8f + 0.3f * i, 0.25f, 0f);
            piece.GetComponent<ChoppableRigidbodyRemover>()!.ToggleRigidbody(false);
            ChoppablesManager.Instance!.RegisterChoppedResource(piece);
            laid.Add(piece);
            // Stepping after each piece lets them be noticed one by one, so the slowdown builds up
            // in order.
            world.Step(2);
        }
        Assert.Equal(full * factor, speed.Value, 3);
        var slower = level.Tractor.GetComponent<TruckSlower>()!;
        // The slower keeps count of the pieces that no longer reduce the speed as well, so six
        // laid means six listed.
        Assert.Equal(pieces, slower.Logs.Count);

        foreach (var piece in laid)
        {
            // The piece leaves the registry before it goes back to the pool, so the list does not
            // hold an object that is already free for reuse.
            ChoppablesManager.Instance!.UnregisterChoppedResource(piece);
            piece.ReturnToPool(); // what the vacuum does on arrival
        }
        world.Step(2);
        Assert.Equal(full, speed.Value, 3);
        Assert.Empty(slower.Logs);
    }

    private static void BuySawLevel(Level1Forest.Level level)
    {
        // Money is set to 5000, not added to, so every purchase starts from the same sum whatever
        // the last one cost.
        level.Money.Amount = 5000;
        // Inactive rows are searched too, because the menu may be closed or hidden when this runs.
        // Single throws if the saw has no row or more than one, and rows without an agent are
        // passed over.
        EngineObject.FindObjectsByType<Fellwright.Progression.UI_StatUpgradeItem>(includeInactive: true)
            .Single(r => r.UpgradeAgent?.Id == Fellwright.Content.Menus.TractorUpgradeContent.SawId).UpgradeAgent!.Upgrade();
    }

    [Fact]
    public void TheSawLooksItsLevelTheMenuStepsAsideWhileTheCameraShowsTheNewBladeAndARestartKeepsItQuietly()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var level = StartLevel(world, 1);
                var saw = level.Tractor.GetComponent<Saw>()!;
                // Kept as the blade worn before any purchase, to compare with after each one.
                var plain = saw.CurrentSaw!;
                var toothed = SceneUi.Object("Toothed Saw Blade");
                var menu = EngineObject.FindObjectsByType<Fellwright.Progression.UI_UpgradeMenuOpenCloseAnimation>(includeInactive: true)
                    .Single(m => m.Name == "Tractor Menu");
                Assert.False(toothed.ActiveSelf);
                menu.Show();
                world.StepSeconds(0.5);
                // Buys one level fewer than ToothedSawLevel, checking that the plain blade stays
                // on. The purchase after the loop is the one that brings the change.
                for (int bought = 1; bought < Fellwright.Content.Menus.TractorUpgradeContent.ToothedSawLevel; bought++)
                {
                    BuySawLevel(level);
                    world.StepSeconds(0.5);
                    Assert.Same(plain, saw.CurrentSaw);
                    Assert.True(menu.SceneObject.ActiveSelf); // the plain blade needs no showing
                }
                BuySawLevel(level);
                world.StepSeconds(0.5);
                Assert.True(toothed.ActiveSelf);
                Assert.False(plain.ActiveSelf);
                Assert.Same(toothed, saw.CurrentSaw);
                // Half a second after the purchase the menu is hidden to leave the view clear, and
                // two seconds later it must be back without anyone opening it.
                Assert.False(menu.SceneObject.ActiveSelf);
                world.StepSeconds(2);
                Assert.True(menu.SceneObject.ActiveSelf);

                BuySawLevel(level); // the top level gilds it
                // No step lies between the purchase and this check, so the tint has to be applied
                // within the upgrade call itself.
                Assert.Equal(Fellwright.Content.Menus.TractorUpgradeContent.TopSawTint, toothed.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
                SaveManager.ForceSave();
                world.Host.Quit();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                var level = StartLevel(world, 1);
                var toothed = SceneUi.Object("Toothed Saw Blade");
                // The saved level alone must choose the blade here, with nothing bought in this
                // run, and the tractor's menu must stay closed.
                Assert.Same(toothed, level.Tractor.GetComponent<Saw>()!.CurrentSaw);
                Assert.True(toothed.ActiveSelf);
                Assert.False(SceneUi.Object("Tractor Menu").ActiveSelf);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheSawNotesOnceWhenItsStrikeIsSmallBesideTheNearestTargetAndTheWorkingSpeedsAreRemembered(int levelNumber)
    {
        using var world = new TestWorld(ContentRoot.BuildList, development: true); // the line is an info line
        var level = StartLevel(world, levelNumber);
        var working = level.Tractor.GetComponent<RotationSpeedModifier>()!;
        var mover = level.Tractor.GetComponent<TaviGames.CombatSystem.UnitMovementDirection>()!;
        Assert.Equal(mover.RotationSpeed, working.BaseRotationSpeed);
        Assert.Equal(level.Tractor.GetComponent<TaviGames.CombatSystem.Unit>()!.GetStat<float>(TaviGames.CombatSystem.UnitStatType.MoveSpeed)!.GetBaseValue(), working.BaseMoveSpeed);

        // The manager's nearest target is its last vision's: the drill's, so a rock is what it weighs.
        var rock = level.Rocks.First(r => r.IsAlive());
        var health = rock.GetComponent<TaviGames.CombatSystem.UnitHealth>()!;
        // Guards the test's own premise: the share is at most 30 only if the rock has about 33.4
        // health or more; 40 health gives 25. If the content is retuned below that, this message
        // tells why the line is missing.
        Assert.True(10f / health.MaxHealth * 100f <= 30f, "the first rock is no longer a long cut");
        level.Gate.SwitchPlayers(1);
        world.StepSeconds(0.6);
        Assert.DoesNotContain(world.LogLines, l => l.Message == SawRedFlashEffect.RedLine);
        // Five units short of the rock on the -Z side, with no rotation, leaves the tractor facing
        // it along +Z.
        level.Tractor.Transform.Position = rock.Transform.Position + new Vector3(0f, 0f, -5f);
        level.Tractor.Transform.Rotation = Quaternion.Identity;
        world.StepSeconds(1);
        // A full second of frames goes by near the rock, so a single entry shows that the line is
        // written once and not every frame.
        Assert.Single(world.LogLines, l => l.Message == SawRedFlashEffect.RedLine);
        if (levelNumber == 1)
        {
            BuySawLevel(level);
            Assert.Equal(mover.RotationSpeed, working.BaseRotationSpeed); // nothing is retuned
        }
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 1)]
    public void WhatThePlayerCarriesIntoTheForestIsLeftOnThePileAtTheGate(int levelNumber, int carried)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = StartLevel(world, levelNumber);
        var player = level.Player;
        for (int i = 0; i < carried; i++)
        {
            var piece = ChoppableResourceObjectPool.Get();
            piece.Initialize(level.Kinds.Log, ChoppableResourceState.FirstState);
            player.ReceiveObject(piece);
        }
        world.StepSeconds(levelNumber == 2 ? 15 : 1); // level 2's first visit grows its gate out of the ground first
        // Counted after the wait and just before the player enters, so pieces already on the pile
        // do not disturb the sum below.
        int onPile = level.Entrance.Stack!.ObjectCount();
        player.Transform.Position = level.GateEnter with { Y = 0f };
        world.StepSeconds(1.5);
        Assert.True(level.Tractor.IsActive, $"not in the tractor; the player stands at {player.Transform.Position}");
        Assert.Equal(0, player.Stack!.ObjectCount());
        Assert.Equal(onPile + carried, level.Entrance.Stack!.ObjectCount());
    }

    /// <summary>
    /// A pile of six or fewer gains three pieces, so 0 becomes 3 and 6 becomes 9, while 7 is left
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(6, 9)]
    [InlineData(7, 7)] // a pile of more than six needs no help
    public void ThePickUpLessonTopsThePileUpWhenItBegins(int before, int after)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = StartLevel(world, 1);
        // Anything already on the pile is returned to the pool first, so the count starts at
        // exactly the row's first number.
        var pile = level.Entrance.Stack!;
        while (pile.ObjectCount() > 0) pile.GetObject()!.ReturnToPool();
        for (int i = 0; i < before; i++)
        {
            var piece = ChoppableResourceObjectPool.Get();
            piece.Initialize(level.Kinds.Log, ChoppableResourceState.FirstState);
            pile.ReceiveObject(piece);
        }
        world.StepSeconds(1);
        var lessons = EngineObject.FindFirstObjectByType<Fellwright.Progression.TutorialSystem>()!;
        // Two events that must change nothing come first: another step starting, then the right
        // step with the wrong status. Only the pick-up step with status Started may top the pile
        // up.
        var other = new Fellwright.Progression.GameEventStep { _stepId = "enter_forest" };
        lessons.PublishStepStartEvent(new Fellwright.Progression.TutorialStatusEventArgs(other, Fellwright.Progression.TutorialStatus.Started, 0));
        var pickUp = new Fellwright.Progression.StaffStacksGiveReceiveStep { _stepId = TutorialPileTopUp.PickUpStepId };
        lessons.PublishStepStartEvent(new Fellwright.Progression.TutorialStatusEventArgs(pickUp, Fellwright.Progression.TutorialStatus.Completed, 0));
        world.StepSeconds(1);
        Assert.Equal(before, pile.ObjectCount());
        lessons.PublishStepStartEvent(new Fellwright.Progression.TutorialStatusEventArgs(pickUp, Fellwright.Progression.TutorialStatus.Started, 0));
        world.StepSeconds(1);
        Assert.Equal(after, pile.ObjectCount());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AChestsCoinsReachingTheTractorAddUpInOneFloatingCounter(int levelNumber)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = StartLevel(world, levelNumber);
        var chest = level.Chests[0];
        level.Tractor.Transform.Position = chest.Transform.Position + new Vector3(0f, 0f, -4f);
        var health = chest.GetComponent<TaviGames.CombatSystem.UnitHealth>()!;
        health.CurrentHealth -= 10;
        // The two hits fall in different frames, so the chest answers each with its own coin and
        // the counter has something to add up.
        world.Step(3);
        health.CurrentHealth -= 10;
        world.StepSeconds(1.5);
        // Counters waiting in their pool may also turn up, so only those showing in the scene are
        // kept; Single then fails if each coin opened its own.
        var shown = EngineObject.FindObjectsByType<PlayablePooledTextWithImageStackable>()
            .Where(c => c.SceneObject.ActiveInHierarchy).ToList();
        var counter = Assert.Single(shown);
        Assert.Equal("+4", counter.GetComponentInChildren<TextLabel>()!.Text); // two coins of 2
        world.StepSeconds(3);
        Assert.False(counter.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheSettingsPanelNamesTheBuildsVersion(int levelNumber)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        StartLevel(world, levelNumber);
        SceneUi.QuickTap(world, SceneUi.Object("Settings Button"));
        world.StepSeconds(0.5);
        var version = SceneUi.Object("Version");
        Assert.True(version.ActiveInHierarchy);
        Assert.Equal("v" + Application.Version, version.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void TheClosedStripBarriersPadlockShakesWhenTheTractorBumpsIt()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var level = StartLevel(world, 1);
        // The last spawned tile carries the barrier. Inactive children are searched as well, so
        // the blocker and its padlock are found whether or not they are showing.
        var barrier = LevelContext.Active!.Tiles!.Generator.SpawnedTiles[^1].GetComponentInChildren<ForestTile_Blocker>(true)!;
        var padlock = barrier._model!.GetComponentInChildren<Fellwright.Logistics.LockShakeAnimation>(true)!;
        var rest = padlock.Transform.LocalRotation;
        level.Gate.SwitchPlayers(1);
        world.StepSeconds(0.6);
        var wall = barrier._model.Transform.Position + new Vector3(0f, 0f, 0.6f);
        level.Tractor.Transform.Position = wall + new Vector3(0f, 0f, -4f) with { Y = 0f };
        world.Step();
        // Being placed nearby must not move the padlock, so a later change of rotation can be put
        // down to the bump.
        Assert.Equal(rest, padlock.Transform.LocalRotation);
        bool shook = false;
        var controller = level.Tractor.GetComponent<CharacterController>()!;
        // Drives north at 5 units a second for up to 90 frames, or 7.5 units, and stops at the
        // first shake. The rotation is read every frame because a shake swings back through rest;
        // 0.9999 corresponds to a turn of about 1.6 degrees.
        for (int i = 0; i < 90 && !shook; i++)
        {
            controller.Move(new Vector3(0f, 0f, 5f / 60f));
            world.Step();
            shook = MathF.Abs(Quaternion.Dot(rest, padlock.Transform.LocalRotation)) < 0.9999f;
        }
        Assert.True(shook, "the padlock did not shake");
        // Backs off five units so that no further contact restarts the shake, then allows a second
        // for the padlock to return to its first rotation.
        level.Tractor.Transform.Position += new Vector3(0f, 0f, -5f);
        world.StepSeconds(1);
        Assert.True(MathF.Abs(Quaternion.Dot(rest, padlock.Transform.LocalRotation)) > 0.9999f, "the padlock did not come to rest");
    }
}
