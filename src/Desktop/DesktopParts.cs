namespace Fellwright.Desktop;

/// <summary>
/// THE list of desktop backend parts. To plug in input, UI drawing or audio, add one line here
/// with your <see cref="IDesktopBackendPart"/>. Order matters: BeginFrame and Draw run in this
/// order (input first so the frame sees this frame's touches; UI drawing after the 3D, in the
/// order listed; audio anywhere). Shutdown runs in reverse.
/// </summary>
internal static class DesktopParts
{
    public static List<IDesktopBackendPart> Create()
    {
        var input = new Input.DesktopInput();
        return new()
        {
            input,
            new Ui.UiRenderer(),
            new Ads.AdOverlay(input),
            new Audio.DesktopAudio(),
            new Rendering.FpsReporter(),
        };
    }
}
