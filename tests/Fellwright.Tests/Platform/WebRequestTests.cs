/*
 * Checks that a GET to an ftp or file URL still raises Completed, carrying a connection error and
 * a message, instead of throwing out of Send.
 */
using Fellwright.Engine;
using Fellwright.Platform;
using Fellwright.Platform.Http;
using Fellwright.Tests.Game.DevTools;

namespace Fellwright.Tests.Platform;

public class WebRequestTests
{
    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("file:///tmp/x")]
    public void An_address_the_client_cannot_send_to_completes_as_a_connection_error(string url)
    {
        using var world = new TestWorld();
        MainThread.EnsurePump();
        using var request = WebRequest.Get(url);
        WebRequest? completed = null;
        // Subscribed before Send, so that even a completion raised inside Send would set the
        // variable the wait below polls.
        request.Completed += r => completed = r;
        request.Send();
        world.StepUntilAnswered(() => completed is not null);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }
}
