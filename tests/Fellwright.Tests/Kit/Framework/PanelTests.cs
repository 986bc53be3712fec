/*
 * Drives menus through the channel they listen to and checks two results: whether the menu's root
 * object is shown, and which open and close overrides ran, in order. Menu builds a hidden menu
 * bound to the test's shared channel; raising the channel then reaches each enabled menu on it.
 * Each test has its own world and channel, and Dispose takes the world down.
 */
using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Fellwright.Tests.Game.Framework;

/// <summary>A menu that journals its open and close work around the base's.</summary>
public sealed class JournalPanel : UI_PanelBase
{
    /// <summary>
    /// Entries are added after the base call returns, so an entry also proves that the base work
    /// did not throw.
    /// </summary>
    public readonly List<string> Journal = new();

    public override void OnOpenPanel()
    {
        base.OnOpenPanel();
        Journal.Add("open");
    }

    public override void OnClosePanel()
    {
        base.OnClosePanel();
        Journal.Add("close");
    }
}

public class PanelTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly OpenCloseEventSO _channel = DataAsset.Create<OpenCloseEventSO>("MenuChannel");

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The holder stays inactive until the channel and root are assigned, so the component first
    /// becomes active with both in place. Only the root starts hidden; the holder must be active
    /// for the menu to hear the channel.
    /// </summary>
    private (JournalPanel Menu, SceneObject Root) Menu(string name = "menu")
    {
        var holder = _world.Create(name);
        holder.SetActive(false);
        var menu = holder.AddComponent<JournalPanel>();
        var root = holder.CreateChild(name + "Root");
        root.SetActive(false);
        menu._openCloseEvent = _channel;
        menu._panel = root;
        holder.SetActive(true);
        return (menu, root);
    }

    [Fact]
    public void TheChannelOpensAndClosesTheMenuRoot()
    {
        var (menu, root) = Menu();
        _channel.RaiseOnOpen();
        Assert.True(root.ActiveSelf);
        Assert.True(menu.SceneObject.ActiveSelf);

        _channel.RaiseOnOpen(); // again: stays open, opening work redone
        Assert.True(root.ActiveSelf);

        _channel.RaiseOnClose();
        Assert.False(root.ActiveSelf);
        Assert.True(menu.IsActiveAndEnabled); // still listening while hidden
        Assert.Equal(new[] { "open", "open", "close" }, menu.Journal);
    }

    [Fact]
    public void ClosingAHiddenMenuKeepsItHiddenAndStillRunsTheCloseWork()
    {
        var (menu, root) = Menu();
        _channel.RaiseOnClose();
        Assert.False(root.ActiveSelf);
        Assert.Equal(new[] { "close" }, menu.Journal);
    }

    [Fact]
    public void RequestsWhileDisabledReachNobodyAndAreNotQueued()
    {
        var (menu, root) = Menu();
        menu.Enabled = false;
        _channel.RaiseOnOpen();
        menu.Enabled = true;
        Assert.False(root.ActiveSelf);
        Assert.Empty(menu.Journal);

        // A single "open" here also shows that the request raised while disabled was dropped, not
        // delivered late.
        _channel.RaiseOnOpen();
        Assert.Equal(new[] { "open" }, menu.Journal); // re-enabling did not bind twice
    }

    [Fact]
    public void TwoMenusOnOneChannelOpenAndCloseTogether()
    {
        var (_, rootA) = Menu("a");
        var (_, rootB) = Menu("b");
        _channel.RaiseOnOpen();
        Assert.True(rootA.ActiveSelf && rootB.ActiveSelf);
        _channel.RaiseOnClose();
        Assert.False(rootA.ActiveSelf || rootB.ActiveSelf);
    }

    [Fact]
    public void SetActivePanelBypassesTheChannel()
    {
        var (menu, root) = Menu();
        // The root is switched directly, so OnOpenPanel does not run and the journal stays empty.
        menu.SetActivePanel(true);
        Assert.True(root.ActiveSelf);
        Assert.Empty(menu.Journal);
    }

    [Fact]
    public void AMenuWhosePanelIsGoneLogsInsteadOfThrowing()
    {
        _world.ExpectErrors("has no panel object");
        var (menu, root) = Menu();
        // The menu still holds its reference to the destroyed root. Opening must then log one
        // error and return normally, which lets the override go on to write its entry.
        EngineObject.DestroyImmediate(root);
        _channel.RaiseOnOpen();
        Assert.Single(_world.Errors);
        Assert.Equal(new[] { "open" }, menu.Journal);
    }
}
