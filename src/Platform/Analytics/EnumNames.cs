namespace Fellwright.Platform.Analytics;

/// <summary>
/// An enum value's name, as its ToString gives it, without the box that ToString costs on a
/// value type: the events an ad sends at every step name their kind and action.
/// </summary>
public static class EnumNames
{
    public static string Of<T>(T value) where T : struct, Enum => Cache<T>.Names.TryGetValue(value, out var name) ? name : value.ToString();

    private static class Cache<T> where T : struct, Enum
    {
        public static readonly Dictionary<T, string> Names = Enum.GetValues<T>().Distinct().ToDictionary(v => v, v => v.ToString());
    }
}
