using Fellwright.Content;
using Fellwright.Engine;

namespace Fellwright.Bench;

/// <summary>The headless world the level benches share: level 1 loaded and settled before anything is measured.</summary>
internal static class Level1Host
{
    private const float Dt = 1f / 60f;

    /// <param name="settle">Five more seconds of frames, so pools, caches and the first tweens have settled before a measure.</param>
    public static EngineHost Open(string data, bool settle = true)
    {
        var host = new EngineHost(new EngineOptions { DataPath = data, Headless = true, LogToFile = false, BuildList = ContentRoot.BuildList, CompactHeapAfterSceneLoad = true });
        try
        {
            Log.WriteToConsole = false;
            ContentRoot.RegisterAssets();
            SceneManager.LoadScene(0);
            for (int i = 0; i < 900 && !(Norvane.Core.Loader.IsDone && SceneManager.GetActiveScene().Name == "S_Level_1"); i++) host.Step(Dt);
            if (settle)
            {
                for (int i = 0; i < 300; i++) host.Step(Dt);
            }
            return host;
        }
        catch
        {
            // The caller's using never got the host, so a failed load closes it here.
            host.Dispose();
            throw;
        }
    }
}
