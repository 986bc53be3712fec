/*
 * Checks the boolean expression parser and the unlock conditions built on it. An expression runs
 * through three stages: tokens, postfix order, then a tree, and the tests compare the tree's
 * shape, its truth table, its variable list or the exception that stops it. The later tests go
 * through UnlockExpression instead, where a bad condition is not thrown but logged and read as
 * locked, so they need a running TestWorld to collect the log. The parser tests need no world.
 */
using BooleanExpressionParser;
using BooleanExpressionParser.Tokens;
using Fellwright.Engine;

namespace Fellwright.Tests.Game.Forest;

public class BooleanExpressionTests
{
    /// <summary>
    /// Chains the three stages in one call. A bad token also surfaces from here, because the
    /// tokeniser yields lazily and throws only while the later stages pull from it. The order array
    /// only affects the Variables list checked further down; most tests leave it empty.
    /// </summary>
    private static Ast Grow(string expression, params string[] order) =>
        Parser.GrowAst(Parser.InfixToPostfix(Tokeniser.Tokenise(expression)), order);

    /// <summary>Every assignment of a, b and c in turn, for truth-table comparisons.</summary>
    private static IEnumerable<Dictionary<string, bool>> Assignments(params string[] names)
    {
        // Counts from 0 to 2^n - 1 and reads bit i as the value of name i. With a, b and c there
        // are eight rounds; bits = 5 (binary 101) gives a true, b false, c true.
        for (int bits = 0; bits < 1 << names.Length; bits++)
        {
            // A new dictionary per round, so one that a caller keeps is not changed by the next
            // round.
            var values = new Dictionary<string, bool>();
            for (int i = 0; i < names.Length; i++) values[names[i]] = (bits & (1 << i)) != 0;
            yield return values;
        }
    }

    /// <summary>
    /// Writes the tree as nested text by recursion, so a whole structure can be compared as one
    /// string. The operator's name is its class name without the OperatorNode ending, which ties
    /// the expected strings to those class names. A not keeps its single operand in Left. An
    /// unknown node prints "?" and so fails the comparison instead of throwing.
    /// </summary>
    private static string Shape(Node node) => node switch
    {
        VariableNode v => v.Name,
        NotOperatorNode n => "not(" + Shape(n.Left) + ")",
        OperatorNode o => o.GetType().Name.Replace("OperatorNode", "") + "(" + Shape(o.Right!) + "," + Shape(o.Left) + ")",
        _ => "?",
    };

    // Shapes list operands in written order: the right child holds the first-written one.
    [Theory]
    [InlineData("a or (b) and c", "Or(a,And(b,c))")]
    [InlineData("a or b and c", "Or(a,And(b,c))")]
    [InlineData("a and b or c", "Or(And(a,b),c)")]
    [InlineData("(a or b) and c", "And(Or(a,b),c)")]
    [InlineData("a and (b) or c", "Or(And(a,b),c)")]
    [InlineData("not (a) and b", "And(not(a),b)")]
    [InlineData("not not a", "not(not(a))")]
    [InlineData("not not not a", "not(not(not(a)))")]
    [InlineData("a and not not b", "And(a,not(not(b)))")]
    [InlineData("not not a or b", "Or(not(not(a)),b)")]
    [InlineData("not a and b", "And(not(a),b)")]
    [InlineData("a and not b", "And(a,not(b))")]
    [InlineData("not (a or b)", "not(Or(a,b))")]
    [InlineData("a or not (b and c)", "Or(a,not(And(b,c)))")]
    [InlineData("a or b or c", "Or(Or(a,b),c)")]
    [InlineData("a => b => c", "Implication(Implication(a,b),c)")]
    [InlineData("a or b => c", "Implication(Or(a,b),c)")]
    [InlineData("a xor b nand c", "Xor(a,Nand(b,c))")]
    [InlineData("a nor b xnor c", "Xnor(Nor(a,b),c)")]
    [InlineData("[a or {b}) and c", "And(Or(a,b),c)")]
    [InlineData("((a))", "a")]
    [InlineData("a or ((b)) and (c)", "Or(a,And(b,c))")]
    public void Precedence_and_grouping_build_the_expected_tree(string expression, string shape) =>
        Assert.Equal(shape, Shape(Grow(expression).Root));

    /// <summary>
    /// Covers upper case, symbols and missing spaces: "a&amp;b" must split into three tokens just
    /// as "a &amp; b" does.
    /// </summary>
    [Theory]
    [InlineData("a AND b")]
    [InlineData("a & b")]
    [InlineData("a . b")]
    [InlineData("a and b")]
    [InlineData("a&b")]
    public void Every_spelling_of_and_gives_the_same_tree(string expression) =>
        Assert.Equal("And(a,b)", Shape(Grow(expression).Root));

    /// <summary>
    /// Compares meaning, not structure: "not not a" keeps two not nodes in its tree yet must
    /// evaluate like "a".
    /// </summary>
    [Theory]
    [InlineData("a or (b) and c", "a or (b and c)")]
    [InlineData("not not a", "a")]
    [InlineData("not a and b", "(not a) and b")]
    [InlineData("a and not b", "a and (not b)")]
    [InlineData("not (a or b)", "(not a) and (not b)")]
    [InlineData("a => b", "b or not a")]
    [InlineData("a nand b", "not (a and b)")]
    [InlineData("a nor b", "not (a or b)")]
    [InlineData("a xor b", "(a and not b) or (b and not a)")]
    [InlineData("a xnor b", "not (a xor b)")]
    [InlineData("a | b + c", "a or b or c")]
    [InlineData("¬a ! b", "not a and not b")]
    public void Equivalent_expressions_agree_on_every_assignment(string expression, string equivalent)
    {
        // Only the last row contains this text. It becomes "¬a . !b", where the dot is the and
        // joining the two negations; the other rows pass through unchanged.
        var one = Grow(expression.Replace("¬a ! b", "¬a . !b"));
        var other = Grow(equivalent);
        // Runs the eight rows for a, b and c even when an expression names fewer; the spare keys
        // are simply not looked up.
        foreach (var values in Assignments("a", "b", "c"))
            Assert.Equal(other.Root.Evaluate(values), one.Root.Evaluate(values));
    }

    /// <summary>
    /// Uses the word "implies", while the tables above use the "=&gt;" spelling. The single false
    /// row is a = true, b = false.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    [InlineData(false, false, true)]
    public void Implication_is_false_exactly_when_a_holds_and_b_does_not(bool a, bool b, bool expected) =>
        Assert.Equal(expected, Grow("a implies b").Root.Evaluate(new() { ["a"] = a, ["b"] = b }));

    [Fact]
    public void Word_runs_are_whole_and_names_keep_their_case()
    {
        // "android" starts with "and", and "nand_1" with "nand", so a tokeniser that matched
        // operators inside words would cut them up. "A" and "a" must stay two variables, although
        // operators are accepted in either case.
        var ast = Grow("android or A or a or nand_1");
        Assert.Equal(new[] { "android", "A", "a", "nand_1" }, ast.Variables);
        // Only "A" is true, so the result is true only if its lookup is kept apart from "a".
        Assert.True(ast.Root.Evaluate(new() { ["android"] = false, ["A"] = true, ["a"] = false, ["nand_1"] = false }));
    }

    [Fact]
    public void And_looks_at_the_second_operand_first_and_stops_when_it_is_false()
    {
        // A missing key serves as the probe. With b false the absent a causes no error, so it was
        // not read; with b true the lookup of a throws.
        var ast = Grow("a and b");
        Assert.False(ast.Root.Evaluate(new() { ["b"] = false }));
        Assert.Throws<KeyNotFoundException>(() => ast.Root.Evaluate(new() { ["b"] = true }));
    }

    /// <summary>
    /// The texts are compared in full. Operators appear as "$" plus their symbol, and positions
    /// count from zero: in "a # b" the "#" is at 2 and the next match at 4. "()" leaves nothing on
    /// the stack, so its list of node types is empty.
    /// </summary>
    [Theory]
    [InlineData("a b", "Expression invalid - stack not empty. Stack: BooleanExpressionParser.Tokens.VariableNode, BooleanExpressionParser.Tokens.VariableNode")]
    [InlineData("a and", "2 parameters needed for operator $.")]
    [InlineData("or a", "2 parameters needed for operator $+")]
    [InlineData("not", "1 parameter needed for operator $!")]
    [InlineData("not not", "1 parameter needed for operator $!")]
    [InlineData("(a or b", "OPEN_PAREN on operator stack.")]
    [InlineData("((a)", "OPEN_PAREN on operator stack.")]
    [InlineData("a # b", "Invalid token (match found at wrong position) at position 2, match 'b' found at position 4")]
    [InlineData("a >", "Invalid token (no match found) at position 2")]
    [InlineData("()", "Expression invalid - stack not empty. Stack: ")]
    public void Malformed_expressions_fail_with_their_message(string expression, string message)
    {
        // Assert.Throws accepts only this exact type, so an exception of a derived class would
        // fail the test.
        var e = Assert.Throws<Exception>(() => Grow(expression));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// The search for the opening bracket pops past the end of the operator stack, so the error is
    /// the stack's own InvalidOperationException rather than one of the parser's messages.
    /// </summary>
    [Theory]
    [InlineData("a or b)")]
    [InlineData(")")]
    public void A_closing_bracket_without_its_opening_one_fails_on_the_empty_stack(string expression) =>
        Assert.Throws<InvalidOperationException>(() => Grow(expression));

    [Fact]
    public void Tokenising_is_lazy_so_a_bad_token_fails_only_when_reached()
    {
        // Stepping the enumerator by hand separates the two moments: the first MoveNext delivers
        // "a", the second meets "#" and throws.
        using var tokens = Tokeniser.Tokenise("a # b").GetEnumerator();
        Assert.True(tokens.MoveNext());
        Assert.Equal("a", Assert.IsType<VariableToken>(tokens.Current).Name);
        Assert.Throws<Exception>(() => tokens.MoveNext());
    }

    /// <summary>
    /// The text before the first semicolon is the expression and the next part the comma-separated
    /// order, both trimmed. A third part is dropped, and "a;" gives an empty order rather than one
    /// blank name.
    /// </summary>
    [Theory]
    [InlineData("y or x; x, y", "y or x", new[] { "x", "y" })]
    [InlineData("  a and b ;b ,a; ignored ", "a and b", new[] { "b", "a" })]
    [InlineData("a;", "a", new string[0])]
    [InlineData("a", "a", new string[0])]
    public void The_wrapper_splits_expression_and_order(string stored, string expression, string[] order)
    {
        var wrapper = new ExpressionWrapper(stored);
        Assert.Equal(expression, wrapper.Expression);
        Assert.Equal(order, wrapper.VariableOrder);
    }

    /// <summary>
    /// Trimming comes before the check, so blanks alone count as empty, and an order without an
    /// expression (";x") is refused too.
    /// </summary>
    [Theory]
    [InlineData(";x")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(" ; ")]
    public void The_wrapper_refuses_an_empty_expression(string stored)
    {
        var e = Assert.Throws<ArgumentException>(() => new ExpressionWrapper(stored));
        Assert.Equal("input", e.ParamName);
        // ArgumentException adds the parameter name to its Message, so only the start can be
        // compared.
        Assert.StartsWith("Expression cannot be empty", e.Message);
    }

    /// <summary>
    /// Names missing from the order come first, as they first appear in the expression; listed
    /// names follow in list order. With only "a" listed, "c or b or a" gives c, b, a. A repeated
    /// name appears once.
    /// </summary>
    [Theory]
    [InlineData("y or x", new[] { "x", "y" }, new[] { "x", "y" })]
    [InlineData("c or b or a", new[] { "a" }, new[] { "c", "b", "a" })]
    [InlineData("a or b or a or c", new[] { "c", "b", "a" }, new[] { "c", "b", "a" })]
    [InlineData("d or c and b", new string[0], new[] { "d", "c", "b" })]
    public void Variables_follow_the_order_with_unlisted_names_first(string expression, string[] order, string[] expected) =>
        Assert.Equal(expected, Grow(expression, order).Variables);

    /// <summary>
    /// The first row carries an order suffix, which must not disturb the result. Evaluating valid
    /// text must also leave the error log empty.
    /// </summary>
    [Theory]
    [InlineData("A or B; A, B", true, false, true)]
    [InlineData("A and B", true, false, false)]
    [InlineData("A and not B", true, false, true)]
    [InlineData("not not A", true, false, true)]
    [InlineData("B or (A) and B", true, false, false)]
    public void Unlock_conditions_evaluate_over_the_bought_tiles(string text, bool a, bool b, bool expected)
    {
        using var world = new TestWorld();
        Assert.Equal(expected, UnlockExpression.IsUnlocked(text, new() { ["A"] = a, ["B"] = b }));
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Both variables are true, so a locked result comes from the failed parse and not from their
    /// values.
    /// </summary>
    [Theory]
    [InlineData("A and", "2 parameters needed for operator $.")]
    [InlineData("(A", "OPEN_PAREN on operator stack.")]
    [InlineData("A)", "Stack empty")]
    [InlineData("A # B", "wrong position")]
    [InlineData("  ", "Expression cannot be empty")]
    [InlineData(";A", "Expression cannot be empty")]
    [InlineData("A B", "stack not empty")]
    public void A_condition_that_does_not_parse_is_logged_with_its_text_and_stays_locked(string text, string reason)
    {
        using var world = new TestWorld();
        world.ExpectErrors("could not be parsed");
        Assert.Null(UnlockExpression.Parse(text));
        Assert.False(UnlockExpression.IsUnlocked(text, new() { ["A"] = true, ["B"] = true }));
        // Parse and IsUnlocked each work on the same text and may each log it; Distinct folds
        // equal lines into one.
        var error = Assert.Single(world.Errors.Distinct());
        Assert.Contains("\"" + text + "\"", error);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Names are checked against the variables before the result counts. "C or A" must stay locked
    /// although A alone would satisfy it, and "not C" although reading a missing name as false
    /// would unlock it.
    /// </summary>
    [Theory]
    [InlineData("A or C")] // C would be looked at first
    [InlineData("C or A")] // A holds, so C would never be looked at
    [InlineData("not C")]
    [InlineData("A and B and C")]
    public void A_condition_naming_an_unknown_variable_is_logged_and_stays_locked(string text)
    {
        using var world = new TestWorld();
        world.ExpectErrors("unknown variable C");
        Assert.False(UnlockExpression.IsUnlocked(text, new() { ["A"] = true, ["B"] = true }));
        var error = Assert.Single(world.Errors);
        Assert.Contains("\"" + text + "\"", error);
    }

    /// <summary>
    /// This overload takes an already parsed tree. A caller that kept the null from a failed Parse
    /// can ask again and again without filling the log.
    /// </summary>
    [Fact]
    public void A_missing_tree_reads_as_locked_without_a_second_log()
    {
        using var world = new TestWorld();
        Assert.False(UnlockExpression.IsUnlocked(null, "A", new() { ["A"] = true }));
        Assert.Empty(world.Errors);
        Assert.Empty(world.Messages(LogType.Warning));
    }
}
