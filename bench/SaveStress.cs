using Fellwright.Engine;

namespace Fellwright.Bench;

/// <summary>
/// `save-stress DIR`: saves forever, printing "saved N" after each completed save, so a test can
/// kill the process at any moment and check that a restart reads the last completed save whole.
/// </summary>
public static class SaveStress
{
    public static int Run(string dataPath)
    {
        using var host = new EngineHost(new EngineOptions { DataPath = dataPath, Headless = true, LogToFile = false });
        Log.WriteToConsole = false;
        var (manager, owners) = SaveBench.BuildWorld(20, 14);
        host.Step(1f / 60f);
        // Go on from what the last run saved, so a test sees one growing counter across kills.
        long first = SaveSystem.SaveManager.TryDownload("owner_0", out SaveBench.OwnerState? saved, 0) ? saved!.Ticks + 1 : 1;
        for (long n = first; ; n++)
        {
            foreach (var owner in owners) owner.State = owner.State with { Ticks = n };
            manager.UploadDataAndSaveToStorage();
            // The save is written in the background: "saved" means on disk, as a pause waits for it.
            PlayerPrefs.WaitForPendingSave();
            Console.Out.WriteLine("saved " + n);
            Console.Out.Flush();
        }
    }
}
