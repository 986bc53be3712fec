/*
 * Evaluates a parsed condition against named boolean values. Parser.GrowAst builds the tree bottom
 * up from postfix tokens, and Evaluate on the root recurses to the VariableNode leaves, which look
 * their names up in the dictionary. The nodes keep nothing from an evaluation, so one tree can be
 * evaluated again with other values.
 */
namespace BooleanExpressionParser.Tokens;

/// <summary>A node of the expression tree; its text form is its type name.</summary>
public abstract class Node
{
    public abstract bool Evaluate(Dictionary<string, bool> variables);
}

public sealed class VariableNode : Node
{
    public VariableNode(string name) => Name = name;

    public string Name { get; }

    /// <summary>
    /// Throws KeyNotFoundException for a name without a value, which is why
    /// UnlockExpression.IsUnlocked checks the names first.
    /// </summary>
    public override bool Evaluate(Dictionary<string, bool> variables) => variables[Name];
}

/// <summary>
/// <see cref="Left"/> holds the operand written second and <see cref="Right"/> the one written
/// first (the order they come off the node stack).
/// </summary>
public abstract class OperatorNode : Node
{
    protected OperatorNode(Node left, Node? right)
    {
        Left = left;
        Right = right;
    }

    public Node Left { get; }

    public Node? Right { get; }

    /// <summary>
    /// For the binary nodes only: "not" keeps its operand in Left and has a null Right.
    /// </summary>
    protected Node RightOperand => Right!;
}

public sealed class NotOperatorNode : OperatorNode
{
    public NotOperatorNode(Node operand) : base(operand, null)
    {
    }

    public override bool Evaluate(Dictionary<string, bool> variables) => !Left.Evaluate(variables);
}

public sealed class AndOperatorNode : OperatorNode
{
    public AndOperatorNode(Node left, Node right) : base(left, right)
    {
    }

    /// <summary>
    /// For "a and b" Left is b, so b is evaluated first, and a only when b is true.
    /// </summary>
    public override bool Evaluate(Dictionary<string, bool> variables) => Left.Evaluate(variables) && RightOperand.Evaluate(variables);
}

public sealed class OrOperatorNode : OperatorNode
{
    public OrOperatorNode(Node left, Node right) : base(left, right)
    {
    }

    public override bool Evaluate(Dictionary<string, bool> variables) => Left.Evaluate(variables) || RightOperand.Evaluate(variables);
}

/// <summary>
/// Chains group to the left, so with a, b and c true "a nand b nand c" is false nand true, which is
/// true.
/// </summary>
public sealed class NandOperatorNode : OperatorNode
{
    public NandOperatorNode(Node left, Node right) : base(left, right)
    {
    }

    public override bool Evaluate(Dictionary<string, bool> variables) => !(Left.Evaluate(variables) && RightOperand.Evaluate(variables));
}

public sealed class NorOperatorNode : OperatorNode
{
    public NorOperatorNode(Node left, Node right) : base(left, right)
    {
    }

    public override bool Evaluate(Dictionary<string, bool> variables) => !(Left.Evaluate(variables) || RightOperand.Evaluate(variables));
}

public sealed class XorOperatorNode : OperatorNode
{
    public XorOperatorNode(Node left, Node right) : base(left, right)
    {
    }

    public override bool Evaluate(Dictionary<string, bool> variables)
    {
        bool left = Left.Evaluate(variables);
        return left != RightOperand.Evaluate(variables);
    }
}

/// <summary>
/// A chain does not test that all are equal: "a xnor b xnor c" with three false values is true ==
/// false, so false.
/// </summary>
public sealed class XnorOperatorNode : OperatorNode
{
    public XnorOperatorNode(Node left, Node right) : base(left, right)
    {
    }

    public override bool Evaluate(Dictionary<string, bool> variables)
    {
        bool left = Left.Evaluate(variables);
        return left == RightOperand.Evaluate(variables);
    }
}

/// <summary>With the operands swapped on the stack, "a =&gt; b" reads b or not a.</summary>
public sealed class ImplicationOperatorNode : OperatorNode
{
    public ImplicationOperatorNode(Node left, Node right) : base(left, right)
    {
    }

    /// <summary>
    /// For "a =&gt; b" with a true and b false this is false || !true, the one case that gives
    /// false.
    /// </summary>
    public override bool Evaluate(Dictionary<string, bool> variables) => Left.Evaluate(variables) || !RightOperand.Evaluate(variables);
}
