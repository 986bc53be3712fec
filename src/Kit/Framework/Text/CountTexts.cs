using System.Globalization;
using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>
/// "3 / 5" labels of stacks, orders and quests: they change with every piece that moves, and the
/// same few pairs come back all the time, so each text is formatted once and shared.
/// </summary>
public static class CountTexts
{
    // Far more than a level shows; past it the texts start over rather than grow without end.
    private const int MaxTexts = 4096;
    private static readonly Dictionary<(string Format, int Count, int Total), string> Texts = new();

    static CountTexts() => EngineStatics.RegisterReset(Texts.Clear);

    /// <summary>The format (invariant culture) with the count as {0} and the total as {1}.</summary>
    public static string Format(string format, int count, int total)
    {
        if (Texts.TryGetValue((format, count, total), out var text)) return text;
        if (Texts.Count >= MaxTexts) Texts.Clear();
        text = string.Format(CultureInfo.InvariantCulture, format, count, total);
        Texts[(format, count, total)] = text;
        return text;
    }
}
