using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>The open and close requests of one menu; openers need no reference to the menu.</summary>
public class OpenCloseEventSO : DataAsset
{
    public event Action? OnOpen;

    public event Action? OnClose;

    public void RaiseOnOpen() => OnOpen?.Invoke();

    public void RaiseOnClose() => OnClose?.Invoke();
}
