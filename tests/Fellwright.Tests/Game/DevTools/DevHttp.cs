namespace Fellwright.Tests.Game.DevTools;

internal static class DevHttp
{
    /// <summary>Steps frames (the answers reach the main thread at a frame) until the condition holds, in real time.</summary>
    public static void StepUntilAnswered(this TestWorld world, Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "no answer within " + seconds + " s");
            world.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>The multipart part with this name: its headers and its text.</summary>
    public static string Part(string body, string name)
    {
        int at = body.IndexOf("name=" + name + ";", StringComparison.Ordinal);
        if (at < 0) at = body.IndexOf("name=" + name + "\r", StringComparison.Ordinal);
        if (at < 0) at = body.IndexOf("name=\"" + name + "\"", StringComparison.Ordinal);
        Assert.True(at >= 0, "no part named " + name);
        int start = body.LastIndexOf("--", at, StringComparison.Ordinal);
        int end = body.IndexOf("\r\n--", at, StringComparison.Ordinal);
        return body[start..end];
    }

    public static string PartValue(string body, string name)
    {
        string part = Part(body, name);
        return part[(part.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
    }
}
