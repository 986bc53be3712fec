using System.Numerics;
using Fellwright.Content.Logistics;
using Fellwright.Engine;
using Fellwright.Progression;

namespace Fellwright.Content.Menus;

/// <summary>
/// The sawmill's menu: its first line's speed and capacity. The second line is bought at its pad
/// in the yard, so its row stays out of the menu (a free row there would skip the pad).
/// </summary>
public static class ConverterMenuContent
{
    public static void Build()
    {
        var sawmill = ConverterContent.Last;
        if (sawmill is null) return;
        UpgradeMenuContent.BuildMenu(sawmill.Upgrades, "Sawmill Menu", "锯木厂 Sawmill", new Vector2(-170f, UpgradeMenuContent.HudButtonY(3)));
        // The button shows once the sawmill stands.
        var button = EngineObject.FindObjectsByType<Button>(includeInactive: true).FirstOrDefault(b => b.Name == "Sawmill Menu Button");
        if (button is not null)
        {
            button.SceneObject.SetActive(false);
            button.SceneObject.AddComponent<Fellwright.Model.UnlockableObject>()._unlockableId = Fellwright.Content.Progression.ProgressionContent.SawmillId;
            button.SceneObject.SetActive(true);
        }
        var menu = EngineObject.FindObjectsByType<UI_StatUpgradeMenu>(includeInactive: true)
            .FirstOrDefault(m => m.SceneObject.Transform.Parent?.SceneObject.Name == "Sawmill Menu");
        if (menu is null) return;
        var filter = menu.SceneObject.AddComponent<UpgradeRowFilter>();
        filter.HiddenUpgradeIds = new[] { ConverterContent.SecondLineUpgradeId };
    }
}

/// <summary>Hides the rows of the named upgrades once the menu has made its rows (they are made at load).</summary>
internal sealed class UpgradeRowFilter : Component
{
    public string[] HiddenUpgradeIds = Array.Empty<string>();

    protected override void Awake()
    {
        var menu = GetComponent<UI_StatUpgradeMenu>();
        if (menu is null) return;
        menu.Initialize();
        foreach (var row in menu.Rows)
        {
            if (row.UpgradeAgent is { } agent && Array.IndexOf(HiddenUpgradeIds, agent.Id) >= 0) row.SceneObject.SetActive(false);
        }
    }
}
