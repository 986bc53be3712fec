using BooleanExpressionParser.Tokens;

namespace BooleanExpressionParser;

public sealed class Ast
{
    public Ast(Node root, List<string> variables)
    {
        Root = root;
        Variables = variables;
    }

    public Node Root { get; }

    /// <summary>Distinct names, ordered by the stored variable order (names it lacks first).</summary>
    public List<string> Variables { get; }
}

/// <summary>A stored text: the expression, optionally ";" and a comma-separated variable order.</summary>
public sealed class ExpressionWrapper
{
    public ExpressionWrapper(string input)
    {
        string trimmed = (input ?? string.Empty).Trim();
        var parts = trimmed.Split(';').Select(p => p.Trim()).ToArray();
        if (trimmed.Length == 0 || parts[0].Length == 0) throw new ArgumentException("Expression cannot be empty", nameof(input));
        Expression = parts[0];
        VariableOrder = parts.Length > 1 && parts[1].Length > 0
            ? parts[1].Split(',').Select(n => n.Trim()).ToArray()
            : Array.Empty<string>();
    }

    public string Expression { get; set; }

    public string[] VariableOrder { get; set; }
}
