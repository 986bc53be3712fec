/*
 * Checks how TextLabel lays out text and whether the default font has the glyphs that the game
 * needs. Most tests make a label through the Label helper, change a property and read TextInfo,
 * whose character, line and vertex data must reflect the change. Vertices edited by hand are the
 * exception: they stay until the layout is rebuilt. One test looks at no label and scans the
 * source tree's string literals instead.
 */
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public sealed class UiTextTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the world exists before the canvas is created;
    /// keep this order.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly Canvas _canvas = UiTestKit.Canvas();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// At the default size of 20 an ideograph is 20 units wide, which the expected widths and line
    /// counts rely on.
    /// </summary>
    private TextLabel Label(string text, float width = 400, float height = 100, float size = 20)
    {
        var label = UiTestKit.Rect(_canvas.Transform, "Label", new Vector2(300, 300), new Vector2(width, height)).SceneObject.AddComponent<TextLabel>();
        label.FontSize = size;
        label.Text = text;
        return label;
    }

    [Fact]
    public void The_shipped_font_covers_the_games_latin_chinese_and_korean_texts()
    {
        var font = Font.Default;
        foreach (var c in "你好 Fellwright 免费 升级 等级 MAX 0123456789 업데이트 アップデート")
            Assert.True(font.HasCharacter(c), "missing glyph for '" + c + "'");
        Assert.True(font.CodePoints.Count > 300);
        // Ideographs are square, Latin letters narrower.
        Assert.Equal(1f, font.GetAdvance('你'), 2);
        Assert.InRange(font.GetAdvance('F'), 0.4f, 0.8f);
    }

    /// <summary>
    /// A new text with a character the subset lacks would draw a blank: every character inside the
    /// game's and the content's string literals must be in the shipped font (tools/fonts/make_subset.py adds them).
    /// </summary>
    [Fact]
    public void Every_character_in_the_games_strings_has_a_glyph()
    {
        // Climbs from the test's output folder until a folder holds the solution file; root
        // becomes null if none does.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Fellwright.sln"))) root = root.Parent;
        if (root is null) return; // run outside the source tree: nothing to scan
        // The order of the alternatives matters: triple-quoted strings come first, since otherwise
        // their opening quotes would match as an empty string. The matches are source text, so an
        // escape such as \n is checked as a backslash and a letter.
        var literal = new Regex("\"\"\"[\\s\\S]*?\"\"\"|@\"(?:[^\"]|\"\")*\"|\\$?@?\"(?:[^\"\\\\\\n]|\\\\.)*\"|'(?:[^'\\\\\\n]|\\\\.)'");
        // A set lists a character once per file however often it occurs, and the ordinal order
        // keeps the message the same on every machine.
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var folder in new[] { "src/Kit", "src/Game", "src/Content" })
        {
            var dir = Path.Combine(root.FullName, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                // Build output under obj holds generated code, not the game's own texts.
                if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)) continue;
                foreach (Match m in literal.Matches(File.ReadAllText(file, Encoding.UTF8)))
                {
                    // Going by runes keeps a surrogate pair together as one code point, which is
                    // what the font is asked for.
                    foreach (var rune in m.Value.EnumerateRunes())
                    {
                        // Literals that span lines contain line breaks, which need no glyph.
                        if (Rune.IsControl(rune) || rune.Value < 0x20) continue;
                        if (!Font.Default.HasCharacter(rune.Value)) missing.Add(rune + " in " + Path.GetFileName(file));
                    }
                }
            }
        }
        Assert.True(missing.Count == 0, "Not in the UI font (run /usr/bin/python3 tools/fonts/make_subset.py): " + string.Join(", ", missing.Take(20)));
    }

    [Fact]
    public void Characters_sit_side_by_side_on_the_baseline_with_tags_left_out_and_coloured()
    {
        var label = Label("你好 <color=#FF0000>Fell</color>wright");
        label.Color = Color.White;
        var info = label.TextInfo;

        // The tags don't count: two ideographs, a space and ten letters make 13.
        Assert.Equal("你好 Fellwright".Length, info.CharacterCount);
        var chars = info.CharacterInfo;
        for (int i = 1; i < info.CharacterCount; i++)
        {
            // Each cell starts where the one before it ends, so the layout leaves no gaps and
            // applies no kerning here.
            Assert.Equal(chars[i - 1].TopRight.X, chars[i].BottomLeft.X, 3);
            Assert.Equal(chars[0].BaseLine, chars[i].BaseLine, 3);
        }
        Assert.Equal(20f, chars[0].TopRight.X - chars[0].BottomLeft.X, 2);
        Assert.False(chars[2].IsVisible); // the space
        Assert.Equal(' ', chars[2].Character);
        Assert.Equal('F', chars[3].Character);
        Assert.Equal(new Color32(255, 0, 0, 255), chars[3].Color);
        // Character 7 is the "w" after the closing tag, where the label's own white applies again.
        Assert.Equal(new Color32(255, 255, 255, 255), chars[7].Color);
        // Index points into the text with its tags: 3 characters, 15 for the opening tag, 4
        // letters and 8 for the closing tag put the "w" at 30.
        Assert.Equal(label.Text.IndexOf('w'), chars[7].Index);
        // Upper-left alignment: the first cell starts at the rectangle's left edge and top.
        var rect = label.RectTransform.Rect;
        Assert.Equal(rect.XMin, chars[0].BottomLeft.X, 3);
        Assert.Equal(rect.YMax, chars[0].TopRight.Y, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f)]
    public void Alignment_places_the_line_within_the_rectangle(TextAnchor anchor, float fraction)
    {
        var label = Label("MAX", width: 300, height: 100);
        label.Alignment = anchor;
        var info = label.TextInfo;
        var rect = label.RectTransform.Rect;
        float lineWidth = info.LineInfo[0].Width;
        // The fraction is the share of the free space left before the line: none at 0, half at
        // 0.5, all of it at 1. Heights are measured down from YMax because y grows upwards.
        Assert.Equal(rect.XMin + (rect.Width - lineWidth) * fraction, info.CharacterInfo[0].BottomLeft.X, 3);
        float lineHeight = info.CharacterInfo[0].TopRight.Y - info.CharacterInfo[0].BottomLeft.Y;
        Assert.Equal(rect.YMax - (rect.Height - lineHeight) * fraction, info.CharacterInfo[0].TopRight.Y, 3);
    }

    [Fact]
    public void Wrapping_breaks_latin_at_spaces_and_chinese_between_characters()
    {
        var latin = Label("alpha beta gamma delta", width: 120, height: 300);
        var info = latin.TextInfo;
        Assert.True(info.LineCount >= 2);
        for (int l = 0; l < info.LineCount; l++)
        {
            Assert.True(info.LineInfo[l].Width <= 120.01f);
            var first = info.CharacterInfo[info.LineInfo[l].FirstCharacterIndex];
            Assert.NotEqual(' ', first.Character);
            // The space at a break stays at the end of the upper line, so it is the character just
            // before each new line's first.
            Assert.True(l == 0 || info.CharacterInfo[info.LineInfo[l].FirstCharacterIndex - 1].Character == ' ', "Latin breaks only after a space");
        }

        var chinese = Label("免费升级等级免费升级等级", width: 100, height: 300);
        var ci = chinese.TextInfo;
        Assert.Equal(3, ci.LineCount); // five 20-unit ideographs per 100-unit line
        // Twelve ideographs fall into lines of 5, 5 and 2, so character 5 opens the second line
        // and its baseline is lower.
        Assert.Equal(5, ci.LineInfo[0].CharacterCount);
        Assert.True(ci.CharacterInfo[5].BaseLine < ci.CharacterInfo[4].BaseLine);
    }

    [Fact]
    public void Truncated_lines_are_invisible_and_overflow_shows_them()
    {
        // A height of 30 has room for one line at size 20 but not for a second.
        var label = Label("one\ntwo\nthree", width: 200, height: 30);
        Assert.True(label.TextInfo.CharacterInfo[0].IsVisible);
        // Cut-off characters remain in CharacterCount and are merely marked invisible, so the last
        // index is still valid.
        Assert.False(label.TextInfo.CharacterInfo[label.TextInfo.CharacterCount - 1].IsVisible);
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.True(label.TextInfo.CharacterInfo[label.TextInfo.CharacterCount - 1].IsVisible);
    }

    [Fact]
    public void Code_can_move_and_recolour_character_vertices_until_the_text_is_laid_out_again()
    {
        var label = Label("Area");
        var info = label.TextInfo;
        // VertexIndex is the first of the four corners that a character owns in a row in Vertices
        // and Colors.
        int v = info.CharacterInfo[1].VertexIndex;
        // Taken before the loop changes the vertex, as it is needed later to prove that the layout
        // was restored.
        var original = info.Vertices[v];
        for (int k = 0; k < 4; k++)
        {
            info.Vertices[v + k] *= 0.5f;
            info.Colors[v + k].A = 0;
        }
        // Hands the edited arrays back to the label, which from then on reports custom vertex
        // data.
        label.UpdateVertexData();

        label.Color = Color.Red; // a colour change does not undo the edited vertices
        Assert.True(label.HasCustomVertexData);
        Assert.Equal(original * 0.5f, label.TextInfo.Vertices[v]);
        Assert.Equal(0, label.TextInfo.Colors[v].A);

        // A forced layout drops the edits and picks up the red that was set while they were in
        // place.
        label.ForceMeshUpdate();
        Assert.False(label.HasCustomVertexData);
        Assert.Equal(original, label.TextInfo.Vertices[v]);
        Assert.Equal(255, label.TextInfo.Colors[v].A);
        Assert.Equal(new Color32(255, 0, 0, 255), label.TextInfo.Colors[v]);
    }

    [Fact]
    public void Best_fit_shrinks_the_size_until_the_text_fits()
    {
        var label = Label("A long caption that does not fit", width: 150, height: 25, size: 30);
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 8;
        label.ResizeTextMaxSize = 30;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        float size = label.ResolvedFontSize;
        // The upper bound is below the maximum of 30, so the test fails if no shrinking took
        // place.
        Assert.InRange(size, 8f, 29f);
        Assert.True(label.TextInfo.LineInfo[0].Width <= 150.01f);
    }

    [Fact]
    public void Preferred_sizes_follow_the_text()
    {
        var label = Label("MAX", width: 500, height: 50);
        float three = label.PreferredWidth;
        label.Text = "MAXMAX";
        // Exact doubling means that neither padding nor kerning enters the preferred width.
        Assert.Equal(three * 2f, label.PreferredWidth, 3);
        label.Text = "a\nb";
        // Two lines at size 20 need more than 40 units, so a line is taller than its font size.
        Assert.True(label.PreferredHeight > 40f);
    }

    [Fact]
    public void A_missing_font_file_is_reported_once_and_text_still_lays_out()
    {
        _world.ExpectErrors("could not be read");
        var font = DataAsset.Create<Font>("missing");
        font.Path = "Fonts/no-such-font.ttf";
        var label = Label("你好 ok");
        label.Font = font;
        Assert.Equal(5, label.TextInfo.CharacterCount);
        // The ideograph keeps its width of 20 even though the font file can't be read.
        Assert.Equal(20f, label.TextInfo.CharacterInfo[0].TopRight.X - label.TextInfo.CharacterInfo[0].BottomLeft.X, 3);
        // The new text calls for another layout with the same broken font, which must not report
        // the error a second time.
        label.Text = "again";
        _ = label.TextInfo;
        Assert.Single(_world.Errors);
    }
}
