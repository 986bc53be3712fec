/*
 * Carries the pieces of an expression from Tokeniser to Parser. InfixToPostfix picks its branch by
 * token type and orders operators by Precedence, where the higher number binds tighter; brackets
 * steer that step and never reach GrowAst. The operators' text forms appear in GrowAst's error
 * messages.
 */
namespace BooleanExpressionParser.Tokens;

public abstract class Token;

public sealed class VariableToken : Token
{
    public VariableToken(string name) => Name = name;

    public string Name { get; }

    public override string ToString() => Name;
}

public sealed class OpenParenToken : Token
{
    public override string ToString() => "(";
}

public sealed class CloseParenToken : Token
{
    public override string ToString() => ")";
}

public abstract class OperatorToken : Token
{
    /// <summary>
    /// A stacked binary operator leaves first when its number is at least the new one's, so equal
    /// ones group left: "a xor b or c" is (a xor b) or c.
    /// </summary>
    public abstract int Precedence { get; }
}

public sealed class NotOperatorToken : OperatorToken
{
    public override int Precedence => 3;

    public override string ToString() => "!";
}

public sealed class AndOperatorToken : OperatorToken
{
    public override int Precedence => 2;

    public override string ToString() => ".";
}

public sealed class NandOperatorToken : OperatorToken
{
    public override int Precedence => 2;

    public override string ToString() => "NAND";
}

public sealed class OrOperatorToken : OperatorToken
{
    public override int Precedence => 1;

    public override string ToString() => "+";
}

public sealed class NorOperatorToken : OperatorToken
{
    public override int Precedence => 1;

    public override string ToString() => "NOR";
}

public sealed class XorOperatorToken : OperatorToken
{
    public override int Precedence => 1;

    public override string ToString() => "XOR";
}

public sealed class XnorOperatorToken : OperatorToken
{
    public override int Precedence => 1;

    public override string ToString() => "XNOR";
}

public sealed class ImplicationOperatorToken : OperatorToken
{
    /// <summary>
    /// Lowest, so "a and b =&gt; c or d" splits into (a and b) =&gt; (c or d).
    /// </summary>
    public override int Precedence => 0;

    public override string ToString() => "=>";
}
