/*
 * Cuts an expression text into the tokens that Parser.InfixToPostfix reads. Tokenise matches one
 * piece at a time and moves past it and the spaces behind it; Classify turns the piece into a
 * token. Leading spaces are not skipped, so the text has to come trimmed, as ExpressionWrapper
 * delivers it.
 */
using System.Text.RegularExpressions;
using BooleanExpressionParser.Tokens;

namespace BooleanExpressionParser;

public static class Tokeniser
{
    // The negation sign is escaped: expressions are never drawn, so the UI font need not carry it.
    private static readonly Regex TokenPattern = new("([([{]|[)\\]}]|[\\w]+|[.&+!\u00AC|]|=>)\\s*", RegexOptions.CultureInvariant);

    /// <summary>Lazy: each token, and each error, comes when the consumer asks for the next one.</summary>
    public static IEnumerable<Token> Tokenise(string input)
    {
        int position = 0;
        while (position < input.Length)
        {
            var match = TokenPattern.Match(input, position);
            if (!match.Success) throw new Exception("Invalid token (no match found) at position " + position);
            // The regex searches ahead, so "a # b" finds b at 4 when 2 was due; without this test
            // the # would be dropped silently.
            if (match.Index != position)
                throw new Exception(string.Format("Invalid token (match found at wrong position) at position {0}, match '{1}' found at position {2}",
                    position, match.Value, match.Index));
            position += match.Length;
            yield return Classify(match.Groups[1].Value);
        }
    }

    /// <summary>
    /// Keywords match in any case but only as whole words, so "android" is a variable. The bracket
    /// kinds share their tokens, so "(a]" parses.
    /// </summary>
    private static Token Classify(string text) => text.ToLowerInvariant() switch
    {
        "and" or "&" or "." => new AndOperatorToken(),
        "nand" => new NandOperatorToken(),
        "or" or "+" or "|" => new OrOperatorToken(),
        "nor" => new NorOperatorToken(),
        "xor" => new XorOperatorToken(),
        "xnor" => new XnorOperatorToken(),
        "not" or "!" or "\u00AC" => new NotOperatorToken(),
        "implies" or "=>" => new ImplicationOperatorToken(),
        "(" or "[" or "{" => new OpenParenToken(),
        ")" or "]" or "}" => new CloseParenToken(),
        _ => new VariableToken(text),
    };
}
