namespace Norvane.Util;

public static partial class CollectionExtensions
{
    /// <summary>True for an absent or empty text and for the literal "null" that some services send.</summary>
    public static bool IsNullOrEmpty(this string? str) => string.IsNullOrEmpty(str) || str == "null";
}
