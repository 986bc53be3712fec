using System.Numerics;
using Fellwright.Content.Forest;
using Fellwright.Content.Logistics;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;
using Fellwright.Progression;
using Fellwright.Content.Levels;
using Fellwright.App;

namespace Fellwright.Bench;

/// <summary>
/// Writes the played-out level 1 that the windowed frame report loads (`--from-data`): the scripted
/// new player plays to the first assistant with nothing given, the other two hands are hired with
/// coins handed over for them, then the saw fells every standing tree of the first forest and the
/// pieces stay where they land. The game saves it as a player leaving would, with its own save code,
/// and only the saved files are kept. `dotnet run -c Release --project bench -- played-out DIR`.
/// </summary>
public static class PlayedOutLevel
{
    private const float Dt = 1f / 60f;
    // The vacuum stops a little above what is kept: the pieces already on their way in still arrive.
    private const int FloorPieces = 106;

    /// <summary>The files of a data folder that hold the game's saves; logs, locks and device ids are left behind.</summary>
    public static readonly string[] SavedFiles = { "prefs.json", Convert.ToBase64String(System.Text.Encoding.Unicode.GetBytes("UserData")) };

    public static int Write(string folder) => Write(folder, bothLevels: false);

    /// <summary>
    /// Level 1 played out as above, then what the shared save holds beside it (a skin bought and
    /// worn, the battle pass's first free reward claimed, the login bonus taken) and level 2 played a
    /// while (coins, its forest half felled, pieces on its floor): the save the registry's fixture is.
    /// `dotnet run -c Release --project bench -- played-out-both DIR`.
    /// </summary>
    public static int WriteBothLevels(string folder) => Write(folder, bothLevels: true);

    private static int Write(string folder, bool bothLevels)
    {
        string data = Path.Combine(Path.GetTempPath(), "fellwright-played-out-" + Environment.ProcessId);
        if (Directory.Exists(data)) Directory.Delete(data, true);
        Rng.InitState(20261229);
        Fellwright.Platform.Ads.AdMediationSdk.Simulation.FillInterstitial = false;
        string summary;
        using (var host = Level1Host.Open(data, settle: false))
        {
            var pilot = new Level1Pilot(() => host.Step(Dt));
            summary = PlayLevel1(pilot);
            if (bothLevels) summary += "; " + PlayShared(pilot) + "; " + PlayLevel2(host);
            // Leaving as a player does: focus, pause (the save), quit.
            host.SendApplicationFocus(false);
            host.Quit();
        }
        Directory.CreateDirectory(folder);
        foreach (var name in SavedFiles)
        {
            string from = Path.Combine(data, name);
            if (File.Exists(from)) File.Copy(from, Path.Combine(folder, name), overwrite: true);
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        Console.WriteLine("played-out " + (bothLevels ? "levels 1 and 2" : "level 1") + " saved to " + Path.GetFullPath(folder) + ": " + summary);
        return 0;
    }

    private static string PlayLevel1(Level1Pilot pilot)
    {
        NewPlayerRun.Play(pilot);
        foreach (var id in new[] { AssistantContent.SecondHireId, AssistantContent.ThirdHireId })
        {
            var agent = EngineObject.FindObjectsByType<UI_StatUpgradeItem>(includeInactive: true).Select(r => r.UpgradeAgent).First(a => a?.Id == id)!;
            if (agent.NextUpgradePrice is { } price) pilot.Money.IncreaseAmount(price.Amount);
            agent.Upgrade();
            pilot.StepSeconds(1);
        }
        FellForest(pilot);
        // The last pieces land and roll still, and the tractor vacuums the floor down to what a
        // player leaves lying about a cleared forest.
        pilot.StepSeconds(5);
        var floor = ChoppablesManager.Instance!;
        pilot.EnterForest();
        pilot.Level.Modes.ToggleState(1);
        pilot.TryPushUntil(() => pilot.NearestPiece(floor), () => floor.ChoppedResources.Count <= FloorPieces, 120);
        pilot.Level.Modes.ToggleState(1);
        pilot.LeaveForest();
        pilot.StepSeconds(10);
        int felled = pilot.Level.Trees.Count(t => !t.IsAlive() || t.IsDead || !t.SceneObject.ActiveInHierarchy);
        int hands = LevelContext.Active!.Crew!.Assistants.Count(a => a.SceneObject.ActiveInHierarchy);
        return $"{felled} of {pilot.Level.Trees.Count} trees felled, {floor.ChoppedResources.Count} pieces on the floor, sawmill {(UnlockableManager.IsObjectUnlocked(ProgressionContent.SawmillId) ? "bought" : "not bought")}, {hands} assistants, money {pilot.Money.Amount}";
    }

    /// <summary>What the shared database holds beside the levels: a skin, a battle-pass claim, the login bonus.</summary>
    private static string PlayShared(Level1Pilot pilot)
    {
        var skins = SkinManager.Instance!;
        var skin = skins.Skins.Last(s => s is not null && !skins.IsSkinUnlocked(s))!;
        skins.SetSkinUnlocked(skin);
        skins.SetSkinEquipped(skin);
        var pass = EngineObject.FindObjectsByType<BattlePassManager>(includeInactive: true).First();
        pass.UpdateData();
        var free = pass._configHolder!.Config!.ItemsList.Select(s => s.FreeItem).First(i => i is not null && i.IsUnlocked && !i.IsClaimed())!;
        free.Claim();
        EngineObject.FindObjectsByType<UI_DailyLoginBonusPanel>(includeInactive: true).FirstOrDefault()?.AutoClaim();
        pilot.StepSeconds(2);
        return $"skin {skin.Id} worn, pass item {free.Id} claimed";
    }

    /// <summary>Level 2 from the level map: coins handed over, half its forest felled, the pieces left on the floor.</summary>
    private static string PlayLevel2(EngineHost host)
    {
        LevelManager.LoadLevel(2);
        for (int i = 0; i < 1800 && !(SceneManager.GetActiveScene().Name == Level2Scene.Name && Norvane.Core.Loader.IsDone); i++) host.Step(Dt);
        if (SceneManager.GetActiveScene().Name != Level2Scene.Name) throw new PilotStuckException("level 2 did not load");
        var pilot = new Level1Pilot(() => host.Step(Dt));
        pilot.StepSeconds(3);
        pilot.Money.IncreaseAmount(5000);
        var upgrade = EngineObject.FindObjectsByType<UI_StatUpgradeItem>(includeInactive: true).Select(r => r.UpgradeAgent).First(a => a?.NextUpgradePrice is not null)!;
        upgrade.Upgrade();
        var trees = pilot.Level.Trees.Where(t => t.IsAlive() && !t.IsDead && t.SceneObject.ActiveInHierarchy && t.Health is not null).ToList();
        foreach (var tree in trees.Take(trees.Count / 2))
        {
            for (int hit = 0; hit < 40 && tree.IsAlive() && !tree.IsDead && tree.SceneObject.ActiveInHierarchy; hit++)
            {
                tree.Health!.Damage(Math.Max(1, tree.Health.MaxHealth / 8));
                pilot.StepSeconds(0.25);
            }
        }
        pilot.StepSeconds(5);
        int felled = pilot.Level.Trees.Count(t => !t.IsAlive() || t.IsDead || !t.SceneObject.ActiveInHierarchy);
        return $"level 2: {upgrade.Id} upgraded, {felled} of {pilot.Level.Trees.Count} trees felled, {ChoppablesManager.Instance!.ChoppedResources.Count} pieces on the floor, money {pilot.Money.Amount}";
    }

    /// <summary>A saw's hit every half second on the nearest standing tree until none stands.</summary>
    private static void FellForest(Level1Pilot pilot)
    {
        while (true)
        {
            var from = pilot.Player.Transform.Position;
            var tree = pilot.Level.Trees
                .Where(t => t.IsAlive() && !t.IsDead && t.SceneObject.ActiveInHierarchy && t.Health is not null)
                .OrderBy(t => Vector3.DistanceSquared(t.Transform.Position, from)).FirstOrDefault();
            if (tree is null) return;
            for (int hit = 0; hit < 40 && tree.IsAlive() && !tree.IsDead && tree.SceneObject.ActiveInHierarchy; hit++)
            {
                tree.Health!.Damage(Math.Max(1, tree.Health.MaxHealth / 8));
                pilot.StepSeconds(0.5);
            }
        }
    }
}
