using System.Globalization;
using System.Text;
using Fellwright.Engine;
using Fellwright.Platform.RemoteConfig;
using Norvane.Core;
using Norvane.Util;

namespace Norvane.Statics;

/// <summary>Localised texts of the static tables.</summary>
public static class ExtensionMethod
{
    public static string Locale(this string? key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        var record = DataBase.Get<Statics.Locale>(key);
        if (record is null)
        {
            Log.Info("<color=#FF0000>Not Found : " + key + "</color>");
            return key;
        }
        string? text = App.Language switch
        {
            SystemLanguage.Arabic => record.ar,
            SystemLanguage.English => record.en,
            SystemLanguage.French => record.fr,
            SystemLanguage.German => record.de,
            SystemLanguage.Indonesian => record.id_,
            SystemLanguage.Italian => record.it,
            SystemLanguage.Japanese => record.ja,
            SystemLanguage.Korean => record.ko,
            SystemLanguage.Portuguese => record.po,
            SystemLanguage.Russian => record.ru,
            SystemLanguage.Spanish => record.es,
            SystemLanguage.Thai => record.th,
            SystemLanguage.Turkish => record.tu,
            SystemLanguage.ChineseSimplified => record.zh_simp,
            SystemLanguage.ChineseTraditional => record.zh_trad,
            _ => key,
        };
        // A record without the chosen language's text shows its key rather than nothing.
        if (string.IsNullOrEmpty(text)) text = key;
        return text.Replace("\\n", "\n", StringComparison.Ordinal);
    }

    public static string Locale(this string? key, params object?[] args) =>
        string.Format(CultureInfo.CurrentCulture, key.Locale(), args);
}

/// <summary>
/// Refreshes the remote-configuration rows from the remote-configuration service: a cleaned
/// remote value that is not empty and differs overwrites the row's value in place.
/// </summary>
public static class ByteBrewABTestHelper
{
    /// <summary>Resource path of the service SDK's template object.</summary>
    public const string TemplatePath = "ByteBrew/ByteBrew";

    private static readonly LogClassPrinter Printer = new("ByteBrewABTestHelper", "#ee82ee");

    public static bool IsInited => RemoteConfigSdk.IsInitialized;

    public static void Init()
    {
        var template = Resources.Load<Fellwright.Game.Framework.TemplateAsset>(TemplatePath)?.Template;
        if (!template.IsAlive())
        {
            Printer.Error("Init", "the SDK's template did not load: " + TemplatePath);
            return;
        }
        var instance = EngineObject.Instantiate(template);
        if (!instance.IsAlive())
        {
            Printer.Error("Init", "the SDK's object was not created");
            return;
        }
        instance.Name = template.Name;
        RemoteConfigSdk.Initialize();
        Printer.Log("Init", string.Format(CultureInfo.InvariantCulture, "result: {0}", RemoteConfigSdk.IsInitialized));
    }

    public static void UpdateRemoveConfig(Action<bool> doneCallback) =>
        RemoteConfigSdk.FetchRemoteValues(() => doneCallback?.Invoke(UpdateRows()));

    internal static bool UpdateRows()
    {
        var rows = DataBase.GetValues<RemoteConfig>(DataBase.TYPE_BY.KEY);
        if (rows.Length == 0 && RemoteConfigSdk.Values.Count > 0)
        {
            // The shipped table is missing or damaged: the fetched values (the override file's
            // included) still apply, each as a row of its own.
            foreach (var (key, _) in RemoteConfigSdk.Values) DataBase.AddByKey(new RemoteConfig { key = key });
            rows = DataBase.GetValues<RemoteConfig>(DataBase.TYPE_BY.KEY);
        }
        if (rows.Length == 0)
        {
            Printer.Log("UpdateRemoveConfig", "not found remoteconfig. isChanged: FALSE");
            return false;
        }
        bool isChanged = false;
        foreach (var row in rows)
        {
            string cleaned = Clean(RemoteConfigSdk.GetValue(row.key, ""));
            Printer.Log("UpdateRemoveConfig", "key: " + row.key + ",  cur: " + row.value + ",  new: " + cleaned);
            if (cleaned.Length > 0 && cleaned != row.value)
            {
                row.value = cleaned;
                isChanged = true;
            }
        }
        Printer.Log("UpdateRemoveConfig", string.Format(CultureInfo.InvariantCulture, "isChanged: {0}", isChanged));
        return isChanged;
    }

    /// <summary>Keeps ASCII letters, digits and the punctuation a value may use; drops blanks, quotes, brackets and the rest.</summary>
    internal static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var builder = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' || "!#$%&()*+,-./:;<=>?@^_~`".IndexOf(c) >= 0)
                builder.Append(c);
        }
        return builder.ToString();
    }
}
