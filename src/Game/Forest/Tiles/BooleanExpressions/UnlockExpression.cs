
namespace BooleanExpressionParser;

/// <summary>
/// The face that unlock conditions use: a stored text that does not parse, or that names a
/// variable without a value, is logged with its text and reads as locked, so one bad condition
/// never stops the others from waking.
/// </summary>
public static class UnlockExpression
{
    /// <summary>The tree of the stored text, or none (logged) when it does not parse.</summary>
    public static Ast? Parse(string text)
    {
        try
        {
            var wrapper = new ExpressionWrapper(text);
            return Parser.GrowAst(Parser.InfixToPostfix(Tokeniser.Tokenise(wrapper.Expression)), wrapper.VariableOrder);
        }
        catch (Exception e)
        {
            TaviLogger.LogError("Unlock expression \"" + text + "\" could not be parsed (" + e.Message + "); it stays locked");
            return null;
        }
    }

    /// <summary>
    /// False without a tree, and false (logged) when a variable has no value, whether or not the
    /// evaluation would have reached it: the answer never depends on operand order.
    /// </summary>
    public static bool IsUnlocked(Ast? ast, string text, Dictionary<string, bool> values)
    {
        if (ast is null) return false;
        foreach (var name in ast.Variables)
        {
            if (!values.ContainsKey(name))
            {
                TaviLogger.LogError("Unlock expression \"" + text + "\" names the unknown variable " + name + "; it stays locked");
                return false;
            }
        }
        return ast.Root.Evaluate(values);
    }

    /// <summary>Parses and evaluates at once.</summary>
    public static bool IsUnlocked(string text, Dictionary<string, bool> values) => IsUnlocked(Parse(text), text, values);
}
