using System.Text;
using Fellwright.Engine;

namespace Norvane.Core;

/// <summary>Base64 of UTF-16LE text, the form of the publisher's file names and file contents.</summary>
public static class ExtensionMethod
{
    public static string EncodeToBase64(this string text) => Convert.ToBase64String(Encoding.Unicode.GetBytes(text));

    /// <exception cref="FormatException">The text is not valid Base64.</exception>
    public static string DecodeFromBase64(this string text) => Encoding.Unicode.GetString(Convert.FromBase64String(text));
}

/// <summary>
/// The publisher's small files in the app's data folder, apart from the save store. By default
/// the file name and the content are each stored as Base64 of their UTF-16LE text.
/// Every failure is logged here; callers see "", empty or false.
/// </summary>
public static class FileSaveUtil
{
    public const bool DEFAULT_ENCODE_OPTION = true;

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static string GetFullPath(string fileName, bool useEncodeFileName = DEFAULT_ENCODE_OPTION) =>
        Application.PersistentDataPath + "/" + (useEncodeFileName ? fileName.EncodeToBase64() : fileName);

    public static void Save(string? fileName, string? data, bool useEncodeFileName = DEFAULT_ENCODE_OPTION, bool useEncodeData = DEFAULT_ENCODE_OPTION)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Error("[Norvane.Core.FileSaveUtil.Save] 파일명이 비어있습니다.");
            return;
        }
        if (string.IsNullOrEmpty(data))
        {
            Log.Warning("[Norvane.Core.FileSaveUtil.Save] 저장할 정보가 비어있습니다.");
            data = "";
        }
        try
        {
            string path = GetFullPath(fileName, useEncodeFileName);
            if (useEncodeData) data = data.EncodeToBase64();
            WriteReplacing(path, Utf8NoBom.GetBytes(data));
        }
        catch (Exception e)
        {
            Log.Error("[FileSaveUtil - Save] " + e.Message + "\n\n" + e.StackTrace);
        }
    }

    /// <summary>Test hook: runs after the new bytes are written beside the file, before they replace it.</summary>
    internal static Action<string>? BeforeReplace;

    static FileSaveUtil() => EngineStatics.RegisterReset(() => BeforeReplace = null);

    // The profile holds the player's coins: a crash mid-write must leave the old file whole, so the
    // new bytes go to a file beside it that then takes its place in one rename.
    private static void WriteReplacing(string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        BeforeReplace?.Invoke(path);
        File.Move(temp, path, overwrite: true);
    }

    public static string Load(string? fileName, bool useEncodeFileName = DEFAULT_ENCODE_OPTION, bool useEncodeData = DEFAULT_ENCODE_OPTION)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Error("[Norvane.Core.FileSaveUtil.Load] 파일명이 비어있습니다.");
            return "";
        }
        try
        {
            string path = GetFullPath(fileName, useEncodeFileName);
            if (!File.Exists(path)) return "";
            string text = File.ReadAllText(path, Utf8NoBom);
            return useEncodeData ? text.DecodeFromBase64() : text;
        }
        catch (Exception e)
        {
            Log.Error("[FileSaveUtil - Load] " + e.Message + "\n\n" + e.StackTrace);
            return "";
        }
    }

    public static void SaveBytes(string? fileName, byte[]? bytes, bool useEncodeFileName = DEFAULT_ENCODE_OPTION)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Error("[Norvane.Core.FileSaveUtil.Save] 파일명이 비어있습니다.");
            return;
        }
        if (bytes is null || bytes.Length == 0)
        {
            Log.Warning("[Norvane.Core.FileSaveUtil.Save] 저장할 정보가 비어있습니다.");
            return;
        }
        try
        {
            WriteReplacing(GetFullPath(fileName, useEncodeFileName), bytes);
        }
        catch (Exception e)
        {
            Log.Error("[FileSaveUtil - Save] " + e.Message + "\n\n" + e.StackTrace);
        }
    }

    public static byte[]? LoadBytes(string? fileName, bool useEncodeFileName = DEFAULT_ENCODE_OPTION)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Error("[Norvane.Core.FileSaveUtil.Load] 파일명이 비어있습니다.");
            return null;
        }
        try
        {
            string path = GetFullPath(fileName, useEncodeFileName);
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e)
        {
            Log.Error("[FileSaveUtil - Load] " + e.Message + "\n\n" + e.StackTrace);
            return null;
        }
    }

    public static bool Exists(string? fileName, bool useEncodeFileName = DEFAULT_ENCODE_OPTION)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Error("[Norvane.Core.FileSaveUtil.Exists] 파일명이 비어있습니다.");
            return false;
        }
        return File.Exists(GetFullPath(fileName, useEncodeFileName));
    }

    public static void Delete(string? fileName, bool useEncodeFileName = DEFAULT_ENCODE_OPTION)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Error("[Norvane.Core.FileSaveUtil.Delete] 파일명이 비어있습니다.");
            return;
        }
        try
        {
            File.Delete(GetFullPath(fileName, useEncodeFileName));
        }
        catch (Exception e)
        {
            Log.Error("[FileSaveUtil - Delete] " + e.Message + "\n\n" + e.StackTrace);
        }
    }

    /// <summary>
    /// Moves a file that could not be read out of the way under a new name beside it, so a fresh
    /// record can be written without losing the old bytes. Null when there was nothing to move.
    /// </summary>
    internal static string? SetAside(string fileName, bool useEncodeFileName = DEFAULT_ENCODE_OPTION)
    {
        string path = GetFullPath(fileName, useEncodeFileName);
        try
        {
            if (!File.Exists(path)) return null;
            string aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            for (int n = 1; File.Exists(aside); n++) aside = path + ".unreadable-" + n;
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e)
        {
            Log.Error("[FileSaveUtil - SetAside] " + e.Message);
            return null;
        }
    }
}
