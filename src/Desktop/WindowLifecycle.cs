using Fellwright.Engine;

namespace Fellwright.Desktop;

/// <summary>
/// The window's state as the phone's app states: focus follows the window's focus, and minimising
/// and restoring it are going to the background and coming back (pause and resume), so whatever
/// the game does on a pause (save, stop the session clock) and on a resume (the session clock, the
/// social SDK's activation, a paused ad) runs on the desktop too. Leaving goes focus first, then the
/// pause; coming back resumes first, then focus, as a phone does.
/// </summary>
internal sealed class WindowLifecycle
{
    private bool _focused = true;
    private bool _minimized;

    public bool Minimized => _minimized;

    public void Update(EngineHost host, bool focused, bool minimized)
    {
        if (host.HasQuit) return;
        if (minimized && !_minimized)
        {
            SetFocus(host, false);
            _minimized = true;
            host.SendApplicationPause(true);
            return;
        }
        if (!minimized && _minimized)
        {
            _minimized = false;
            host.SendApplicationPause(false);
        }
        if (!_minimized) SetFocus(host, focused);
    }

    private void SetFocus(EngineHost host, bool focused)
    {
        if (focused == _focused) return;
        _focused = focused;
        host.SendApplicationFocus(focused);
    }
}
