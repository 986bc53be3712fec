using System.Text;
using Fellwright.Engine.Json;
using Fellwright.Engine.Persistence;

namespace Norvane.Analytics;

/// <summary>The telemetry's record files: indented JSON, replaced whole (temp file, flush, rename).</summary>
internal static class TelemetryFiles
{
    public const string UnreadableSuffix = ".unreadable";

    /// <summary>The record in the file, or none when there is no file.</summary>
    /// <exception cref="IOException">The file exists but cannot be read.</exception>
    /// <exception cref="JsonModelException">The file is not such a record.</exception>
    public static T? Read<T>(string path) where T : class
    {
        if (!File.Exists(path)) return null;
        var node = JsonModel.Parse(File.ReadAllText(path, Encoding.UTF8));
        if (node is not System.Text.Json.Nodes.JsonObject) throw new JsonModelException("the file holds no record");
        return JsonModel.ToObject<T>(node);
    }

    public static string Serialize(object record) => JsonModel.ToIndentedString(JsonModel.FromObject(record));

    /// <exception cref="IOException">The write failed; the old file is untouched.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder is not writable.</exception>
    public static void Write(string path, string text) => DurableFile.Replace(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Moves an unreadable file aside, so the next write does not destroy what a person could still recover.</summary>
    public static void KeepAside(string path)
    {
        try
        {
            if (File.Exists(path)) File.Move(path, path + UnreadableSuffix, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next write replaces it; the load failure is already logged.
        }
    }

    public static bool IsReadFailure(Exception e) => e is IOException or UnauthorizedAccessException or JsonModelException or FormatException;

    public static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException or JsonModelException;
}
