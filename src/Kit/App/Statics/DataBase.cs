/*
 * Holds static game tables in memory as typed records and fills them from versioned JSON
 * resources. Helper.Load reads the version list, loads each table it names and hands the text to
 * the IParser given to Helper.Init, which must run first; Parser passes the table it knows to
 * DataBase.Parse. DataBase keeps its records in two maps per record type, one by id and one by
 * key, and the Get methods look them up there. The records are shared objects, so a RemoteConfig
 * value overwritten by the refresh is seen by the next reader. The static state here is dropped
 * through callbacks registered with EngineStatics.RegisterReset.
 */
using System.Text.Json.Nodes;
using Fellwright.Engine;
using Fellwright.Engine.Json;
using Norvane.Util;

namespace Norvane.Statics;

/// <summary>Base record of a static table; public fields are filled from the row's members of the same name.</summary>
public class Data
{
    /// <summary>
    /// Parse indexes only ids above 0, so a row left at 0 cannot be found by id.
    /// </summary>
    public int id;
    public string key = "";

    /// <summary>Runs after the record has been filled.</summary>
    public virtual void ParseJson()
    {
    }
}

/// <summary>A remote-configuration row: a key and its text value, overwritten in place by the refresh.</summary>
public class RemoteConfig : Data
{
    public string value = "";

    // The table's own value, before the remote service or the override file wrote over it.
    private string _shippedValue = "";

    // Each unusable key and value is said once a run.
    private static readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    static RemoteConfig() => EngineStatics.RegisterReset(() =>
    {
        lock (_reported) _reported.Clear();
    });

    public string ShippedValue => _shippedValue;

    /// <summary>
    /// Parse calls this straight after filling the row, before a refresh can write to value, so the
    /// copy is the table's text. A row added through AddByKey skips this step and keeps an empty
    /// shipped value.
    /// </summary>
    public override void ParseJson() => _shippedValue = value;

    /// <summary>
    /// A remote whole 32-bit number; a missing row reads 0. A value that is no such number (a
    /// fraction, a word, 1e308) would read as 0, the most permissive pacing there is: it is logged
    /// once, naming key and value, and the shipped default is used instead.
    /// </summary>
    public static int GetInt(string key)
    {
        if (DataBase.Get<RemoteConfig>(key) is not { } row) return 0;
        if (TryWhole(row.value, out int value)) return value;
        // The returned flag is not needed: int.TryParse leaves 0 in shipped when the table's own
        // text is no whole number either. With value "2.5" and shipped "30" the method returns 30.
        TryWhole(row._shippedValue, out int shipped);
        lock (_reported)
        {
            // The line break keeps key and value apart in the entry, so two different pairs do not
            // run together. Add returns false for a pair already logged, while a new bad value
            // under the same key is logged again.
            if (_reported.Add(key + "\n" + row.value))
                Log.Warning("Remote config " + key + " = \"" + row.value + "\" is not a whole 32-bit number; the shipped default " + shipped.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is used");
        }
        return shipped;
    }

    /// <summary>
    /// Accepts surrounding blanks and a leading sign, nothing else: " -5 " gives -5, while "1,000",
    /// "3.0" and 2147483648, one above the int range, fail. Null text fails as well. The invariant
    /// culture keeps the result independent of the device's language settings.
    /// </summary>
    private static bool TryWhole(string? text, out int value) =>
        int.TryParse(text?.Trim(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Row keys for DataBase.Get and GetInt. They must match the table's key text exactly, because
    /// the lookup is ordinal.
    /// </summary>
    public const string IS_ON = "IS_ON";
    public const string IS_N_SECSHOW = "IS_N_SECSHOW";
    public const string IS_START_LV = "IS_START_LV";
    public const string IS_INTERVAL = "IS_INTERVAL";
    public const string IS_ITV_A = "IS_ITV_A";
    public const string IS_ITV_A_ON = "IS_ITV_A_ON";
    public const string PD_ON = "PD_ON";
    public const string PD_INTERVAL = "PD_INTERVAL";
    public const string SNS_A_ON = "SNS_A_ON";
    public const string SNS_A_I = "SNS_A_I";
    public const string SNS_A_Y = "SNS_A_Y";
    public const string SNS_A_T = "SNS_A_T";
    public const string SNS_A_I_RA = "SNS_A_I_RA";
    public const string SNS_A_Y_RA = "SNS_A_Y_RA";
    public const string SNS_A_T_RA = "SNS_A_T_RA";
    public const string SNS_I_ON = "SNS_I_ON";
    public const string SNS_I_I = "SNS_I_I";
    public const string SNS_I_T = "SNS_I_T";
    public const string SNS_I_Y = "SNS_I_Y";
    public const string SNS_I_I_RA = "SNS_I_I_RA";
    public const string SNS_I_T_RA = "SNS_I_T_RA";
    public const string SNS_I_Y_RA = "SNS_I_Y_RA";
    public const string AO_MV = "AO_MV";
    public const string ADS_NR = "ADS_NR";
    public const string USPATH_A = "USPATH_A";
    public const string USPATH_I = "USPATH_I";
}

/// <summary>One text per language.</summary>
public class Locale : Data
{
    public string en = "";
    public string zh_simp = "";
    public string zh_trad = "";
    public string ja = "";
    public string ko = "";
    public string de = "";
    public string fr = "";
    public string es = "";
    public string po = "";
    public string ar = "";
    public string it = "";
    public string tu = "";
    public string th = "";
    /// <summary>
    /// The trailing underscore keeps this text apart from the numeric id in Data, and the row's
    /// member must carry it too.
    /// </summary>
    public string id_ = "";
    public string ru = "";
}

/// <summary>The typed record store of the static tables, by id and by key per record type.</summary>
public static class DataBase
{
    public enum TYPE_BY
    {
        ID = 0,
        KEY = 1,
    }

    private static bool _initialized;
    /// <summary>
    /// The outer key is the exact type passed as T, so a RemoteConfig row is not found through Get
    /// with T as Data. A record with both an id and a key is the same object in both maps.
    /// </summary>
    private static readonly Dictionary<Type, Dictionary<int, Data>> object_set_by_id = new();
    private static readonly Dictionary<Type, Dictionary<string, Data>> object_set_by_key = new();

    static DataBase() => EngineStatics.RegisterReset(() =>
    {
        _initialized = false;
        object_set_by_id.Clear();
        object_set_by_key.Clear();
    });

    public static bool Initialized => _initialized;

    public static void SetInitialized() => _initialized = true;

    /// <summary>
    /// Adds a table's rows to the maps of T. Existing entries are kept, and a row with the same id
    /// or key replaces the earlier one. Null text is skipped without a message, while unusable text
    /// is logged and leaves the maps unchanged.
    /// </summary>
    public static void Parse<T>(string? jsonString) where T : Data, new()
    {
        if (jsonString is null) return;
        JsonArray? table = null;
        string? cause = null;
        try
        {
            var parsed = JsonModel.Parse(jsonString);
            table = parsed as JsonArray;
            if (table is null) cause = "it holds " + (parsed is JsonObject ? "an object" : parsed is null ? "nothing" : "a single value") + ", not an array of rows";
            else if (table.Count < 2) cause = "it has no rows below its header";
        }
        catch (JsonModelException e)
        {
            cause = "it is not valid JSON (" + e.Message + ")";
        }
        if (table is null || table.Count < 2)
        {
            Log.Error("Static - " + typeof(T).Name + "이 비어있습니다.");
            Log.Error("Static table " + (Helper.LoadingFile ?? typeof(T).Name) + " could not be read: " + cause + "; the game runs on the defaults in code and the remote values");
            return;
        }
        // The first element describes the columns: a map is used only if this object has a member
        // "id" or "key". With neither, or with a first element that is no object, the rows are
        // decoded but none is stored.
        var header = table[0] as JsonObject;
        bool byId = header?.ContainsKey("id") == true;
        bool byKey = header?.ContainsKey("key") == true;
        Dictionary<int, Data>? ids = null;
        Dictionary<string, Data>? keys = null;
        if (byId && !object_set_by_id.TryGetValue(typeof(T), out ids)) object_set_by_id[typeof(T)] = ids = new Dictionary<int, Data>();
        if (byKey && !object_set_by_key.TryGetValue(typeof(T), out keys)) object_set_by_key[typeof(T)] = keys = new Dictionary<string, Data>(StringComparer.Ordinal);
        // Starts at 1 because element 0 is the header, so a table of three elements gives two
        // records at most.
        for (int i = 1; i < table.Count; i++)
        {
            if (table[i] is not JsonObject row) continue;
            T record = new();
            if (ids is not null)
            {
                int id = row.Member("id").AsInt();
                if (id > 0) ids[id] = record;
            }
            if (keys is not null)
            {
                string key = row.Member("key").AsText();
                if (key.Length > 0) keys[key] = record;
            }
            row.DecodeTo(ref record);
            // Must follow DecodeTo, as the override reads the filled fields.
            record.ParseJson();
        }
    }

    /// <summary>A record by key only (a remote value the table does not hold).</summary>
    public static void AddByKey<T>(T record) where T : Data
    {
        if (!object_set_by_key.TryGetValue(typeof(T), out var keys)) object_set_by_key[typeof(T)] = keys = new Dictionary<string, Data>(StringComparer.Ordinal);
        keys[record.key] = record;
    }

    public static bool ContainsKey<T>(string key) where T : Data =>
        key is not null && object_set_by_key.TryGetValue(typeof(T), out var map) && map.ContainsKey(key);

    public static T? Get<T>(string key) where T : Data =>
        key is not null && object_set_by_key.TryGetValue(typeof(T), out var map) && map.TryGetValue(key, out var record) ? record as T : null;

    public static T? Get<T>(int id) where T : Data =>
        object_set_by_id.TryGetValue(typeof(T), out var map) && map.TryGetValue(id, out var record) ? record as T : null;

    /// <summary>
    /// Counts the id map only, so a table with keys but no ids gives 0.
    /// </summary>
    public static int GetCount<T>() where T : Data => object_set_by_id.TryGetValue(typeof(T), out var map) ? map.Count : 0;

    public static int[] GetIds<T>() where T : Data => object_set_by_id.TryGetValue(typeof(T), out var map) ? map.Keys.ToArray() : Array.Empty<int>();

    public static string[] GetKeys<T>() where T : Data => object_set_by_key.TryGetValue(typeof(T), out var map) ? map.Keys.ToArray() : Array.Empty<string>();

    public static T[] GetValues<T>(TYPE_BY by) where T : Data => GetValuesToList<T>(by).ToArray();

    /// <summary>
    /// Returns a new list of the stored records themselves: changing the list leaves the store
    /// alone, but changing a record changes it for all readers, which UpdateRows relies on. A type
    /// without a map gives an empty list.
    /// </summary>
    public static List<T> GetValuesToList<T>(TYPE_BY by) where T : Data
    {
        var result = new List<T>();
        IEnumerable<Data>? values = by == TYPE_BY.ID
            ? object_set_by_id.TryGetValue(typeof(T), out var ids) ? ids.Values : null
            : object_set_by_key.TryGetValue(typeof(T), out var keys) ? keys.Values : null;
        if (values is null) return result;
        foreach (var v in values)
        {
            if (v is T t) result.Add(t);
        }
        return result;
    }
}

/// <summary>Parses one static table by name.</summary>
public interface IParser
{
    void ParseStatic(string key, string jsonString);
}

/// <summary>The game's parser: only the remote-configuration table is read; every other table is ignored.</summary>
public sealed class Parser : IParser
{
    public void ParseStatic(string key, string jsonString)
    {
        if (key == "RemoteConfig") DataBase.Parse<RemoteConfig>(jsonString);
    }
}

/// <summary>Loads the versioned static tables from the app's text resources.</summary>
public sealed class Helper
{
    public const string VersionsPath = "text/statics/versions";
    /// <summary>
    /// With "/" for the first two slots, the table name RemoteConfig and version 3, this becomes
    /// text/statics/RemoteConfig_3.
    /// </summary>
    public const string TablePathFormat = "text{0}statics{1}{2}_{3}";

    public delegate void LoadingListener(bool isSuccess);

    private static Helper? singleton;
    private static JsonObject? staticVersionSet;

    /// <summary>The table file being parsed, so a parse failure can name it.</summary>
    internal static string? LoadingFile { get; private set; }

    private readonly IParser _parser;

    static Helper() => EngineStatics.RegisterReset(() =>
    {
        singleton = null;
        staticVersionSet = null;
        LoadingFile = null;
    });

    private Helper(IParser parser) => _parser = parser;

    public static void Init(IParser parser) => singleton = new Helper(parser);

    /// <summary>The version list as JSON text, or "" when none was loaded.</summary>
    public static string staticVersions => staticVersionSet is null ? "" : JsonModel.ToCompactString(staticVersionSet);

    /// <summary>
    /// Reports false when Init has not run or the version list is missing or unusable. A single
    /// missing or damaged table is logged and does not turn the result false.
    /// </summary>
    public static void Load(LoadingListener callback)
    {
        bool ok = singleton is not null && singleton.LoadAll();
        callback?.Invoke(ok);
    }

    private bool LoadAll()
    {
        var versions = Resources.Load<TextAsset>(VersionsPath);
        if (versions is null)
        {
            Log.Error("[Norvane.Statics.Helper.Load] " + VersionsPath + ".json is missing (or its statics folder is): no static table is read, and the game runs on the defaults in code and the remote values");
            return false;
        }
        try
        {
            staticVersionSet = JsonModel.Parse(versions.Text) as JsonObject;
        }
        catch (JsonModelException e)
        {
            Log.Error("[Norvane.Statics.Helper.Load] " + VersionsPath + " is not valid JSON: " + e.Message);
            return false;
        }
        if (staticVersionSet is null)
        {
            Log.Error("[Norvane.Statics.Helper.Load] " + VersionsPath + " holds no object of table versions");
            return false;
        }
        foreach (var (name, node) in staticVersionSet)
        {
            int version = node.AsInt();
            string file = string.Format(System.Globalization.CultureInfo.InvariantCulture, TablePathFormat, "/", "/", name, version) + ".json";
            if (!LoadData(name, version, out string text))
            {
                Log.Error("[Norvane.Statics.Helper.Load] the static table " + file + " named by " + VersionsPath + ".json is missing");
                continue;
            }
            LoadingFile = file;
            try
            {
                _parser.ParseStatic(name, text);
            }
            finally
            {
                // Cleared even when the parser throws, so a later Parse outside this loop does not
                // name the wrong file in its error.
                LoadingFile = null;
            }
        }
        return true;
    }

    public static bool LoadData(string fileName, int version, out string loadedString)
    {
        string path = string.Format(System.Globalization.CultureInfo.InvariantCulture, TablePathFormat, "/", "/", fileName, version);
        var asset = Resources.Load<TextAsset>(path);
        // A missing resource gives an empty text, so the returned flag, not the text, tells
        // whether the file exists.
        loadedString = asset?.Text ?? "";
        return asset is not null;
    }

    public static void SaveToLocal(string fileName, int version, string loadedString)
    {
    }
}
