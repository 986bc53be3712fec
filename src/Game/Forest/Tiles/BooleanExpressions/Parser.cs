using BooleanExpressionParser.Tokens;

namespace BooleanExpressionParser;

public static class Parser
{
    /// <summary>
    /// Operator-precedence conversion. Binary operators group to the left; "not" is a prefix
    /// operator, so it pops nothing when pushed (its operand is still to come) and "not not a"
    /// nests. A closing bracket pops only what lies inside its group, so the operator before the
    /// group keeps its precedence: "a or (b) and c" is "a or (b and c)".
    /// </summary>
    public static Queue<Token> InfixToPostfix(IEnumerable<Token> tokens)
    {
        var output = new Queue<Token>();
        var stack = new Stack<Token>();
        foreach (var token in tokens)
        {
            switch (token)
            {
                case VariableToken:
                    output.Enqueue(token);
                    break;
                case OperatorToken op:
                    if (op is not NotOperatorToken)
                    {
                        while (stack.Count > 0 && stack.Peek() is OperatorToken top && top.Precedence >= op.Precedence)
                            output.Enqueue(stack.Pop());
                    }
                    stack.Push(op);
                    break;
                case OpenParenToken:
                    stack.Push(token);
                    break;
                case CloseParenToken:
                    // Peek on an empty stack throws: a closing bracket without its opening one.
                    while (stack.Peek() is not OpenParenToken) output.Enqueue(stack.Pop());
                    stack.Pop();
                    break;
            }
        }
        while (stack.Count > 0)
        {
            var top = stack.Pop();
            if (top is OpenParenToken) throw new Exception("OPEN_PAREN on operator stack.");
            output.Enqueue(top);
        }
        return output;
    }

    public static Ast GrowAst(IEnumerable<Token> tokens, string[] variableOrder)
    {
        var stack = new Stack<Node>();
        var variables = new List<string>();
        foreach (var token in tokens)
        {
            switch (token)
            {
                case VariableToken variable:
                    stack.Push(new VariableNode(variable.Name));
                    if (!variables.Contains(variable.Name)) variables.Add(variable.Name);
                    break;
                case NotOperatorToken not:
                    if (stack.Count < 1) throw new Exception(string.Format("1 parameter needed for operator ${0}", not));
                    stack.Push(new NotOperatorNode(stack.Pop()));
                    break;
                case OperatorToken op:
                    if (stack.Count < 2) throw new Exception(string.Format("2 parameters needed for operator ${0}", op));
                    var left = stack.Pop();
                    var right = stack.Pop();
                    stack.Push(op switch
                    {
                        AndOperatorToken => new AndOperatorNode(left, right),
                        OrOperatorToken => new OrOperatorNode(left, right),
                        NandOperatorToken => new NandOperatorNode(left, right),
                        NorOperatorToken => new NorOperatorNode(left, right),
                        XorOperatorToken => new XorOperatorNode(left, right),
                        XnorOperatorToken => new XnorOperatorNode(left, right),
                        ImplicationOperatorToken => new ImplicationOperatorNode(left, right),
                        _ => throw new Exception(string.Format("Unknown operator ${0}", op)),
                    });
                    break;
            }
        }
        if (stack.Count != 1) throw new Exception("Expression invalid - stack not empty. Stack: " + string.Join(", ", stack));
        // OrderBy is stable, so names with the same index keep their first-appearance order.
        var sorted = variables.OrderBy(name => Array.IndexOf(variableOrder, name)).ToList();
        return new Ast(stack.Pop(), sorted);
    }
}
