using System.Reflection;

namespace Fellwright.Engine;

/// <summary>
/// Members in the order their type declares them. Metadata tokens give that order under the JIT;
/// an ahead-of-time compiled build has no tokens, and its reflection already lists a type's members
/// in declaration order, so there the list is kept as given.
/// </summary>
public static class DeclarationOrder
{
    private static readonly bool HasTokens = ProbeTokens();

    public static IEnumerable<T> Of<T>(IEnumerable<T> members) where T : MemberInfo =>
        HasTokens ? members.OrderBy(m => m.MetadataToken) : members;

    private static bool ProbeTokens()
    {
        try
        {
            return typeof(DeclarationOrder).GetField(nameof(HasTokens), BindingFlags.NonPublic | BindingFlags.Static)!.MetadataToken != 0;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
