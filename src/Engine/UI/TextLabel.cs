/*
 * Lays out a text label and turns it into per-character geometry. Changes to the label only set
 * dirty flags; EnsureLayout does the work when TextInfo or ResolvedFontSize is read, and also when
 * the rectangle's size or pivot differs from the last run. TextLayout then works in a fixed order:
 * Parse turns the source text into glyphs, Break groups the glyphs into lines for a width and
 * size, and Emit writes cells, vertices and colours into TextInfo. The preferred sizes go through
 * Measure, which shares the same glyph and line buffers but leaves TextInfo alone. Coordinates
 * have y pointing up, so lines are placed from the top downwards.
 */
using System.Numerics;

namespace Fellwright.Engine;

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

/// <summary>
/// Truncate hides whole lines, not parts of them, and the first line stays visible even when it is
/// too tall.
/// </summary>
public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}

/// <summary>One character of a laid-out text (rich-text tags are not characters).</summary>
public struct TextCharacterInfo
{
    public int CodePoint;
    /// <summary>
    /// U+FFFD when the code point lies above U+FFFF and so does not fit in one char; read CodePoint
    /// for the real value.
    /// </summary>
    public char Character;

    /// <summary>Index of the character in the source text.</summary>
    public int Index;

    /// <summary>False for spaces, line breaks and characters cut by truncation.</summary>
    public bool IsVisible;

    /// <summary>First of its four vertices in <see cref="TextInfo.Vertices"/>: bottom-left, top-left, top-right, bottom-right.</summary>
    public int VertexIndex;

    /// <summary>
    /// Index into TextInfo.LineInfo, counted from 0 at the top.
    /// </summary>
    public int LineNumber;

    /// <summary>The character's cell, in the label's local space (relative to its pivot).</summary>
    public Vector2 BottomLeft;
    public Vector2 TopRight;
    public float BaseLine;
    /// <summary>
    /// The size after best fit and size tags, so it can differ between characters of one line.
    /// </summary>
    public float PointSize;
    public Color32 Color;
    public FontStyle Style;
}

public struct TextLineInfo
{
    public int FirstCharacterIndex;
    /// <summary>
    /// Inclusive, and covers the trailing spaces and the line break that belong to the line. An
    /// empty text gives one line with first index 0, last index -1 and count 0.
    /// </summary>
    public int LastCharacterIndex;
    public int CharacterCount;
    /// <summary>
    /// Leaves out blanks at the end of the line, so they do not shift centred or right-aligned
    /// text.
    /// </summary>
    public float Width;
    /// <summary>
    /// A y position in the label's local space, as are BaseLine and Descender; it is not a font
    /// metric. It comes from the largest character on the line.
    /// </summary>
    public float Ascender;
    public float BaseLine;
    public float Descender;
}

/// <summary>
/// The geometry of a laid-out text: characters, lines and four vertices with colours per
/// character. Code may move vertices and recolour them, then call <see cref="TextLabel.UpdateVertexData"/>;
/// the next change of the text (or <see cref="TextLabel.ForceMeshUpdate"/>) lays it out afresh.
/// </summary>
public sealed class TextInfo
{
    /// <summary>
    /// The arrays are usually longer than the text. Loop to this count, not to the array length,
    /// because entries past it may be left over from a longer text.
    /// </summary>
    public int CharacterCount;
    public TextCharacterInfo[] CharacterInfo = new TextCharacterInfo[16];
    public int LineCount;
    public TextLineInfo[] LineInfo = new TextLineInfo[2];
    public Vector3[] Vertices = new Vector3[64];
    public Color32[] Colors = new Color32[64];

    /// <summary>
    /// Keeps the three arrays in step at one character to four vertices and four colours. Growth at
    /// least doubles: asking for 17 with room for 16 gives 32 characters and 128 vertices.
    /// Array.Resize puts new arrays in the fields, so an array reference taken before a layout may
    /// no longer be the one in use.
    /// </summary>
    internal void EnsureCharacters(int count)
    {
        if (CharacterInfo.Length >= count) return;
        int n = Math.Max(count, CharacterInfo.Length * 2);
        Array.Resize(ref CharacterInfo, n);
        Array.Resize(ref Vertices, n * 4);
        Array.Resize(ref Colors, n * 4);
    }

    internal void EnsureLines(int count)
    {
        if (LineInfo.Length < count) Array.Resize(ref LineInfo, Math.Max(count, LineInfo.Length * 2));
    }
}

/// <summary>
/// A text in a rectangle: font, size, colour, alignment, wrapping, optional rich-text tags
/// (&lt;color=#RRGGBB&gt;, &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt;). The font size is the em size in UI units.
/// Layout runs when something changed and the geometry is asked for (drawing, layout, code).
/// </summary>
public sealed class TextLabel : Graphic, ILayoutElement
{
    [SerializeField] private string _text = string.Empty;
    [SerializeField] private Font? _font;
    [SerializeField] private float _fontSize = 14f;
    [SerializeField] private FontStyle _fontStyle;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private bool _richText = true;
    [SerializeField] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private bool _bestFit;
    [SerializeField] private float _bestFitMin = 10f;
    [SerializeField] private float _bestFitMax = 40f;

    [RuntimeOnly] private TextInfo? _info;
    /// <summary>
    /// Starts true so that the first request lays out even if the rectangle's size and pivot equal
    /// the default values stored below.
    /// </summary>
    [RuntimeOnly] private bool _dirty = true;
    /// <summary>
    /// Set apart from _dirty because a colour change moves nothing: it needs only Recolor, not a
    /// new layout.
    /// </summary>
    [RuntimeOnly] private bool _colorDirty = true;
    /// <summary>
    /// Guards code-set colours against Recolor. A full layout clears it, whether caused by a
    /// content change, a resize or a new pivot.
    /// </summary>
    [RuntimeOnly] private bool _customVertices;
    [RuntimeOnly] private Vector2 _laidOutSize;
    [RuntimeOnly] private Vector2 _laidOutPivot;
    /// <summary>
    /// Valid only after EnsureLayout; with best fit it is the size found, otherwise it equals
    /// _fontSize.
    /// </summary>
    [RuntimeOnly] private float _resolvedSize;
    /// <summary>
    /// Holds working buffers for this label. Measure overwrites the lines in it, so Emit breaks the
    /// lines again instead of relying on what an earlier call left.
    /// </summary>
    [RuntimeOnly] private readonly TextLayout _layout = new();

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            // Setting an equal text keeps the current layout, including vertices moved by code.
            // The other content setters do not compare, so assigning even the same value lays out
            // afresh.
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            ContentChanged();
        }
    }

    /// <summary>The font; <see cref="Engine.Font.Default"/> when none was set.</summary>
    public Font Font
    {
        get => _font ?? Font.Default;
        set { _font = value; ContentChanged(); }
    }

    public float FontSize
    {
        get => _fontSize;
        // Zero, negative, infinite and NaN sizes become 1, which keeps the measuring and the
        // size-tag division on a positive finite number.
        set { _fontSize = float.IsFinite(value) && value > 0f ? value : 1f; ContentChanged(); }
    }

    public FontStyle FontStyle { get => _fontStyle; set { _fontStyle = value; ContentChanged(); } }

    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; ContentChanged(); } }

    public bool SupportRichText { get => _richText; set { _richText = value; ContentChanged(); } }

    public TextAnchor Alignment { get => _alignment; set { _alignment = value; ContentChanged(); } }

    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set { _horizontalOverflow = value; ContentChanged(); } }

    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set { _verticalOverflow = value; ContentChanged(); } }

    /// <summary>Shrinks (or grows) the size between the min and max so the text fits its rectangle.</summary>
    public bool ResizeTextForBestFit { get => _bestFit; set { _bestFit = value; ContentChanged(); } }
    public float ResizeTextMinSize { get => _bestFitMin; set { _bestFitMin = value; ContentChanged(); } }
    public float ResizeTextMaxSize { get => _bestFitMax; set { _bestFitMax = value; ContentChanged(); } }

    public override Color Color
    {
        get => base.Color;
        set
        {
            if (base.Color == value) return;
            base.Color = value;
            _colorDirty = true;
        }
    }

    /// <summary>The size the text is drawn at (differs from <see cref="FontSize"/> with best fit).</summary>
    public float ResolvedFontSize
    {
        get
        {
            EnsureLayout();
            return _resolvedSize;
        }
    }

    /// <summary>The current geometry, laid out first if anything changed.</summary>
    public TextInfo TextInfo
    {
        get
        {
            EnsureLayout();
            return _info!;
        }
    }

    /// <summary>True while code-set vertices are shown (until the text changes).</summary>
    public bool HasCustomVertexData => _customVertices;

    /// <summary>Lays the text out again now, dropping any vertices code had moved.</summary>
    public void ForceMeshUpdate()
    {
        _dirty = true;
        EnsureLayout();
    }

    /// <summary>Shows the vertices and colours as code left them in <see cref="TextInfo"/>.</summary>
    public void UpdateVertexData() => _customVertices = true;

    /// <summary>The width the text needs on one line per paragraph, and the height it needs at the current width.</summary>
    public float PreferredWidth => _layout.Measure(this, float.PositiveInfinity, _fontSize).Width;

    /// <summary>
    /// Wraps at the rectangle's present width, so the width has to be settled before this is read.
    /// It measures at _fontSize even when best fit would draw at another size.
    /// </summary>
    public float PreferredHeight
    {
        get
        {
            float width = _horizontalOverflow == HorizontalWrapMode.Wrap && SceneObject.RectTransform is { } rect ? rect.Size.X : float.PositiveInfinity;
            return _layout.Measure(this, width, _fontSize).Height;
        }
    }

    public float MinWidth => 0f;
    public float FlexibleWidth => -1f;
    public float MinHeight => 0f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;

    /// <summary>
    /// Nothing to prepare in either pass: the preferred sizes are measured at the moment they are
    /// read.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    public override void SetNativeSize()
    {
        if (SceneObject.RectTransform is not { } rect) return;
        rect.AnchorMax = rect.AnchorMin;
        // Both values are measured without a width limit, so only line breaks in the text add
        // height. PreferredHeight would wrap at the old width instead.
        rect.SizeDelta = new Vector2(PreferredWidth, _layout.Measure(this, float.PositiveInfinity, _fontSize).Height);
    }

    /// <summary>
    /// Does no layout itself. An inactive label still becomes dirty and is laid out when its
    /// geometry is next asked for; only an active one reports to the layout system.
    /// </summary>
    private void ContentChanged()
    {
        _dirty = true;
        if (IsActiveAndEnabled) SetLayoutDirty();
    }

    /// <summary>
    /// Every path to the geometry goes through here. Size and pivot are compared on each call
    /// because a rectangle can change without ContentChanged being called.
    /// </summary>
    internal void EnsureLayout()
    {
        _info ??= new TextInfo();
        var rect = SceneObject.RectTransform;
        var size = rect?.Size ?? Vector2.Zero;
        var pivot = rect?.Pivot ?? new Vector2(0.5f, 0.5f);
        if (!_dirty && size == _laidOutSize && pivot == _laidOutPivot)
        {
            // With code-set vertices the colours are left as they are, and the label's new colour
            // shows from the next full layout.
            if (_colorDirty && !_customVertices) _layout.Recolor(this, _info);
            _colorDirty = false;
            return;
        }
        _dirty = false;
        _colorDirty = false;
        _customVertices = false;
        _laidOutSize = size;
        _laidOutPivot = pivot;
        var r = rect?.Rect ?? new Rect(0, 0, 0, 0);
        // Best fit comes before Emit because it tries many sizes and leaves the line buffer broken
        // for the last one tried; Emit then breaks the lines for the chosen size.
        _resolvedSize = _bestFit ? _layout.BestFitSize(this, r) : _fontSize;
        _layout.Emit(this, r, _resolvedSize, _info);
    }

    internal string TextValue => _text;
}

/// <summary>Parsing, line breaking and placement of a label's characters; buffers are kept between runs.</summary>
internal sealed class TextLayout
{
    private struct Glyph
    {
        public int CodePoint;
        public int Index;
        /// <summary>
        /// A multiplier on the size being laid out, not a point size, so one parse serves all the
        /// sizes best fit tries.
        /// </summary>
        public float SizeScale;
        public bool HasColor;
        public Color Color;
        public FontStyle Style;
    }

    private struct Line
    {
        public int Start;
        /// <summary>
        /// Exclusive, so the next line starts at this index; TextLineInfo stores End - 1.
        /// </summary>
        public int End;
        public float Width;
        /// <summary>
        /// The largest SizeScale on the line. It sets the line's height and baseline, so one
        /// enlarged character pushes the whole line down.
        /// </summary>
        public float MaxScale;
    }

    private Glyph[] _glyphs = new Glyph[32];
    private int _glyphCount;
    private Line[] _lines = new Line[4];
    private int _lineCount;
    /// <summary>
    /// This and the next three fields are the key of the last parse. The label's colour and font
    /// are not in it because glyphs hold neither: both are applied after parsing.
    /// </summary>
    private string? _parsedText;
    private bool _parsedRich;
    private FontStyle _parsedStyle;
    private float _parsedSize;
    /// <summary>
    /// Tags nest up to eight deep in each stack; a ninth open one is refused and appears as plain
    /// text.
    /// </summary>
    private readonly Color[] _colorStack = new Color[8];
    private readonly float[] _sizeStack = new float[8];

    /// <summary>
    /// Takes full code points, so surrogate pairs must be joined first. Characters outside these
    /// ranges, such as an emoji at 0x1F600, offer no break of their own and move with the word
    /// around them.
    /// </summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F
        or >= 0x2E80 and <= 0x303E
        or >= 0x3040 and <= 0xA4CF
        or >= 0xAC00 and <= 0xD7A3
        or >= 0xF900 and <= 0xFAFF
        or >= 0xFE30 and <= 0xFE4F
        or >= 0xFF00 and <= 0xFF60
        or >= 0xFFE0 and <= 0xFFE6
        or >= 0x20000 and <= 0x3FFFD;

    /// <summary>Ideographs and kana may break anywhere; Korean, like Latin, breaks at spaces.</summary>
    private static bool BreaksAnywhere(int cp) => IsWide(cp) && cp is not (>= 0xAC00 and <= 0xD7A3) and not (>= 0x1100 and <= 0x115F);

    /// <summary>
    /// If a cut falls just before one of these, Break moves it back a character. With room for two
    /// characters, "漢字。" becomes "漢" and "字。". A blank before the character leaves the cut where it
    /// is.
    /// </summary>
    private static bool NoLineStart(int cp) => cp switch
    {
        '!' or ')' or ',' or '.' or ':' or ';' or '?' or ']' or '}' => true,
        '、' or '。' or '，' or '．' or '：' or '；' or '？' or '！' or '）' or '］' or '｝' or '〉' or '》' or '」' or '』' or '】' or '〕' or '〗' or '〙' or '〟' or '％' => true,
        'ー' or '・' or '…' or '‥' or '々' or '〜' or '～' => true,
        'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ゎ' => true,
        'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ' or 'ヮ' or 'ヵ' or 'ヶ' => true,
        _ => false,
    };

    private static bool NoLineEnd(int cp) => cp is '(' or '[' or '{' or '（' or '［' or '｛' or '〈' or '《' or '「' or '『' or '【' or '〔' or '〖' or '〘' or '〝';

    /// <summary>
    /// Trailing blanks do not count in the width. The size is given separately from the label's
    /// FontSize so that best fit can try others; TotalHeight must come after Break because it reads
    /// the lines Break made.
    /// </summary>
    public (float Width, float Height) Measure(TextLabel label, float width, float size)
    {
        Parse(label);
        Break(label.Font, width, size);
        float maxWidth = 0f;
        for (int i = 0; i < _lineCount; i++) maxWidth = MathF.Max(maxWidth, _lines[i].Width);
        return (maxWidth, TotalHeight(label, size));
    }

    /// <summary>
    /// Tries whole sizes downwards and returns the first that fits. With limits 10 and 40 it
    /// measures 40, 39 and so on to 11, then returns 10 unmeasured, so the text may still overflow
    /// at the minimum. Swapped limits are put in order. Each try breaks the whole text again, so a
    /// wide range on a long text costs time.
    /// </summary>
    public float BestFitSize(TextLabel label, Rect rect)
    {
        float max = MathF.Max(label.ResizeTextMinSize, label.ResizeTextMaxSize);
        float min = MathF.Max(1f, MathF.Min(label.ResizeTextMinSize, label.ResizeTextMaxSize));
        bool wrap = label.HorizontalOverflow == HorizontalWrapMode.Wrap;
        for (float s = MathF.Floor(max); s > min; s -= 1f)
        {
            var (w, h) = Measure(label, wrap ? rect.Width : float.PositiveInfinity, s);
            // When wrapping, only the height is tested, since the width has already been used to
            // break the lines.
            if (h <= rect.Height + 0.01f && (wrap || w <= rect.Width + 0.01f)) return s;
        }
        return min;
    }

    public void Emit(TextLabel label, Rect rect, float size, TextInfo info)
    {
        var font = label.Font;
        Parse(label);
        bool wrap = label.HorizontalOverflow == HorizontalWrapMode.Wrap;
        Break(font, wrap ? rect.Width : float.PositiveInfinity, size);

        // Must come before the loop, which writes by index and takes references into these arrays
        // without checking room.
        info.EnsureCharacters(_glyphCount);
        info.EnsureLines(Math.Max(1, _lineCount));
        info.CharacterCount = _glyphCount;
        info.LineCount = _lineCount;

        float ascender = font.Ascender, descender = font.Descender;
        float lineFactor = (ascender - descender + font.LineGap) * label.LineSpacing;
        float total = TotalHeight(label, size);
        float alignY = AnchorMath.FromTop(label.Alignment);
        float alignX = AnchorMath.X(label.Alignment);
        // Spreads the spare height by the anchor: in a rectangle 100 high with text 40 high and a
        // factor of 0.5, the text starts 30 below the top edge. Text taller than the rectangle
        // makes this negative and sticks out.
        float top = rect.YMax - (rect.Height - total) * alignY;
        bool truncate = label.VerticalOverflow == VerticalWrapMode.Truncate;
        var baseColor = label.Color;

        float lineTop = top;
        for (int l = 0; l < _lineCount; l++)
        {
            ref var line = ref _lines[l];
            float lineSize = size * line.MaxScale;
            float baseline = lineTop - ascender * lineSize;
            // A line is hidden once its bottom falls below the rectangle by more than 0.01. Hidden
            // lines still get cells and vertices and are counted, so drawing has to respect
            // IsVisible.
            bool lineVisible = !truncate || l == 0 || baseline + descender * lineSize >= rect.YMin - 0.01f;
            float x = rect.XMin + (rect.Width - line.Width) * alignX;
            ref var li = ref info.LineInfo[l];
            li.FirstCharacterIndex = line.Start;
            li.LastCharacterIndex = line.End - 1;
            li.CharacterCount = line.End - line.Start;
            li.Width = line.Width;
            li.BaseLine = baseline;
            li.Ascender = baseline + ascender * lineSize;
            li.Descender = baseline + descender * lineSize;
            for (int i = line.Start; i < line.End; i++)
            {
                ref var g = ref _glyphs[i];
                float gs = size * g.SizeScale;
                // Must stay the same formula as in Break and AddLine, or the characters would no
                // longer fill the measured line width.
                float advance = Advance(font, g.CodePoint) * gs;
                ref var ci = ref info.CharacterInfo[i];
                ci.CodePoint = g.CodePoint;
                ci.Character = g.CodePoint <= 0xFFFF ? (char)g.CodePoint : '\uFFFD';
                ci.Index = g.Index;
                ci.IsVisible = lineVisible && !IsBlank(g.CodePoint);
                ci.VertexIndex = i * 4;
                ci.LineNumber = l;
                // The cell height follows the character's own size while the baseline is the
                // line's, so mixed sizes stand on one baseline.
                ci.BottomLeft = new Vector2(x, baseline + descender * gs);
                ci.TopRight = new Vector2(x + advance, baseline + ascender * gs);
                ci.BaseLine = baseline;
                ci.PointSize = gs;
                ci.Style = g.Style;
                ci.Color = GlyphColor(g, baseColor);
                int v = i * 4;
                info.Vertices[v] = new Vector3(ci.BottomLeft.X, ci.BottomLeft.Y, 0f);
                info.Vertices[v + 1] = new Vector3(ci.BottomLeft.X, ci.TopRight.Y, 0f);
                info.Vertices[v + 2] = new Vector3(ci.TopRight.X, ci.TopRight.Y, 0f);
                info.Vertices[v + 3] = new Vector3(ci.TopRight.X, ci.BottomLeft.Y, 0f);
                info.Colors[v] = info.Colors[v + 1] = info.Colors[v + 2] = info.Colors[v + 3] = ci.Color;
                x += advance;
            }
            // Steps by the height of the line just placed, including line gap and spacing, in
            // agreement with TotalHeight.
            lineTop -= lineFactor * lineSize;
        }
    }

    /// <summary>
    /// Rewrites colours only and leaves positions alone. Parse normally returns at once here; the
    /// smaller of the two counts keeps the loop inside both buffers.
    /// </summary>
    public void Recolor(TextLabel label, TextInfo info)
    {
        Parse(label);
        var baseColor = label.Color;
        int n = Math.Min(info.CharacterCount, _glyphCount);
        for (int i = 0; i < n; i++)
        {
            var c = GlyphColor(_glyphs[i], baseColor);
            info.CharacterInfo[i].Color = c;
            int v = i * 4;
            info.Colors[v] = info.Colors[v + 1] = info.Colors[v + 2] = info.Colors[v + 3] = c;
        }
    }

    /// <summary>
    /// A colour tag replaces the label's colour but not its fading: tag alpha 0.5 on a label with
    /// alpha 0.5 gives 0.25.
    /// </summary>
    private static Color32 GlyphColor(in Glyph g, Color baseColor) =>
        g.HasColor ? g.Color with { A = g.Color.A * baseColor.A } : baseColor;

    private static bool IsBlank(int cp) => cp is ' ' or '\t' or '\n' or '\r' or '\u00A0' or '\u3000';

    /// <summary>
    /// Line breaks take no width. A tab is a fixed four spaces wide and does not align to columns.
    /// </summary>
    private static float Advance(Font font, int cp) => cp is '\n' or '\r' ? 0f : cp == '\t' ? font.GetAdvance(' ') * 4f : font.GetAdvance(cp);

    /// <summary>
    /// Works on the lines of the latest Break. With ascender 0.8, descender -0.2, gap 0.2, spacing
    /// 1 and size 10, three lines take 12 + 12 + 10 = 34.
    /// </summary>
    private float TotalHeight(TextLabel label, float size)
    {
        var font = label.Font;
        float lineFactor = (font.Ascender - font.Descender + font.LineGap) * label.LineSpacing;
        float h = 0f;
        for (int i = 0; i < _lineCount; i++)
        {
            float s = size * _lines[i].MaxScale;
            // The last line needs only its own glyph height, not the spacing below it.
            h += i == _lineCount - 1 ? (font.Ascender - font.Descender) * s : lineFactor * s;
        }
        return h;
    }

    /// <summary>
    /// Fills the lines greedily in one pass; together they cover all glyphs in order without gaps.
    /// An infinite width breaks only at '\n'.
    /// </summary>
    private void Break(Font font, float width, float size)
    {
        _lineCount = 0;
        int start = 0;
        float lineWidth = 0f;
        // Index of the first glyph after the latest break chance on this line, or -1 when there is
        // none yet.
        int lastBreak = -1;
        float maxScale = 0f;
        for (int i = 0; i < _glyphCount; i++)
        {
            ref var g = ref _glyphs[i];
            int cp = g.CodePoint;
            if (cp == '\n')
            {
                // The '\n' stays on the line it ends, so an empty paragraph still has a glyph and
                // takes its height from it.
                AddLine(start, i + 1, maxScale == 0f ? g.SizeScale : MathF.Max(maxScale, g.SizeScale), font, size);
                start = i + 1;
                lineWidth = 0f;
                lastBreak = -1;
                maxScale = 0f;
                continue;
            }
            float advance = Advance(font, cp) * size * g.SizeScale;
            bool blank = IsBlank(cp);
            // Blanks never start a new line; they hang past the edge. The first glyph of a line
            // stays even if it is too wide, so each line takes at least one and the loop advances.
            if (!blank && i > start && lineWidth + advance > width + 0.01f)
            {
                // Cuts after the last break chance, or in the middle of a word that has none. With
                // room for four equal characters, "ab cd" overflows at "d" and is cut at index 3,
                // giving "ab " and "cd".
                int cut = lastBreak > start ? lastBreak : i;
                // An ideograph may open a line itself, so the text before it stays up instead of
                // moving down with it.
                if (BreaksAnywhere(cp)) cut = i;
                // Closing punctuation never opens a line and an opening bracket never ends one: the
                // character before goes down with it (while the line keeps at least one).
                while (cut > start + 1 && ((NoLineStart(_glyphs[cut].CodePoint) && !IsBlank(_glyphs[cut - 1].CodePoint)) || NoLineEnd(_glyphs[cut - 1].CodePoint))) cut--;
                // Passes 0 as the scale so AddLine finds it from the glyphs kept; the running
                // maximum may come from one that moved down.
                AddLine(start, cut, 0f, font, size);
                start = cut;
                lineWidth = 0f;
                maxScale = 0f;
                // The glyphs between the cut and i are already on the new line, so their width and
                // scale are added up again before glyph i joins them.
                for (int k = start; k < i; k++) lineWidth += Advance(font, _glyphs[k].CodePoint) * size * _glyphs[k].SizeScale;
                for (int k = start; k < i; k++) maxScale = MathF.Max(maxScale, _glyphs[k].SizeScale);
                lastBreak = -1;
            }
            lineWidth += advance;
            maxScale = MathF.Max(maxScale, g.SizeScale);
            if (blank) lastBreak = i + 1;
            else if (BreaksAnywhere(cp)) lastBreak = i + 1;
        }
        // An empty text still gets one line, which gives it a height. A text ending in '\n' gets
        // no extra line after it.
        if (start < _glyphCount || _lineCount == 0) AddLine(start, _glyphCount, maxScale, font, size);
    }

    private void AddLine(int start, int end, float maxScale, Font font, float size)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        float width = 0f, scale = maxScale;
        int visibleEnd = end;
        while (visibleEnd > start && IsBlank(_glyphs[visibleEnd - 1].CodePoint)) visibleEnd--;
        for (int k = start; k < end; k++)
        {
            if (k < visibleEnd) width += Advance(font, _glyphs[k].CodePoint) * size * _glyphs[k].SizeScale;
            scale = MathF.Max(scale, _glyphs[k].SizeScale);
        }
        // Reached with no glyphs on the line, as for an empty text; scale 1 gives it the label's
        // normal line height.
        if (scale <= 0f) scale = 1f;
        _lines[_lineCount++] = new Line { Start = start, End = end, Width = width, MaxScale = scale };
    }

    /// <summary>
    /// Fills the glyph buffer, taking out tags. Index keeps the place in the source: in
    /// "&lt;b&gt;Hi&lt;/b&gt;" the "H" is character 0 with Index 3.
    /// </summary>
    private void Parse(TextLabel label)
    {
        string text = label.TextValue;
        bool rich = label.SupportRichText;
        // point-size tags are kept relative to the label's size, so that size is part of the key
        if (ReferenceEquals(text, _parsedText) && rich == _parsedRich && label.FontStyle == _parsedStyle && label.FontSize == _parsedSize) return;
        _parsedText = text;
        _parsedRich = rich;
        _parsedStyle = label.FontStyle;
        _parsedSize = label.FontSize;
        _glyphCount = 0;
        int colorDepth = 0, sizeDepth = 0, bold = 0, italic = 0;
        float baseSize = label.FontSize;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (rich && c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // At most 39 characters may stand between the brackets. Anything ApplyTag refuses
                // falls through, so the '<' of "a < b" is drawn as typed.
                if (close > i && close - i <= 40 && ApplyTag(text.AsSpan(i + 1, close - i - 1), ref colorDepth, ref sizeDepth, ref bold, ref italic, baseSize))
                {
                    i = close;
                    continue;
                }
            }
            int cp = c;
            int index = i;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            // Dropped so that "\r\n" counts as one line break.
            if (cp == '\r') continue;
            if (_glyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
            var style = label.FontStyle;
            if (bold > 0) style = style is FontStyle.Italic or FontStyle.BoldAndItalic ? FontStyle.BoldAndItalic : FontStyle.Bold;
            // Runs after the bold step and builds on its result, so text inside both tags, or a
            // bold label with an italic tag, becomes BoldAndItalic.
            if (italic > 0) style = style is FontStyle.Bold or FontStyle.BoldAndItalic ? FontStyle.BoldAndItalic : FontStyle.Italic;
            _glyphs[_glyphCount++] = new Glyph
            {
                CodePoint = cp,
                Index = index,
                SizeScale = sizeDepth > 0 ? _sizeStack[sizeDepth - 1] : 1f,
                HasColor = colorDepth > 0,
                Color = colorDepth > 0 ? _colorStack[colorDepth - 1] : default,
                Style = style,
            };
        }
    }

    /// <summary>
    /// Returns true when the tag is used up and must not be drawn. State changes only on success.
    /// Closing tags with nothing open are swallowed too, as the counters stop at 0.
    /// </summary>
    private bool ApplyTag(ReadOnlySpan<char> tag, ref int colorDepth, ref int sizeDepth, ref int bold, ref int italic, float baseSize)
    {
        if (tag.SequenceEqual("b")) { bold++; return true; }
        if (tag.SequenceEqual("/b")) { bold = Math.Max(0, bold - 1); return true; }
        if (tag.SequenceEqual("i")) { italic++; return true; }
        if (tag.SequenceEqual("/i")) { italic = Math.Max(0, italic - 1); return true; }
        if (tag.SequenceEqual("/color")) { colorDepth = Math.Max(0, colorDepth - 1); return true; }
        if (tag.SequenceEqual("/size")) { sizeDepth = Math.Max(0, sizeDepth - 1); return true; }
        if (tag.StartsWith("color="))
        {
            var value = Unquote(tag[6..]);
            if (!TryParseColor(value, out var color) || colorDepth == _colorStack.Length) return false;
            _colorStack[colorDepth++] = color;
            return true;
        }
        if (tag.StartsWith("size="))
        {
            var value = Unquote(tag[5..]);
            bool percent = value.EndsWith("%");
            if (percent) value = value[..^1];
            if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) || v <= 0f || sizeDepth == _sizeStack.Length) return false;
            // Both forms end up relative to the label's size, not to an enclosing size tag: on a
            // label of size 14, 28 gives 2 and 50% gives 0.5. With best fit the result scales
            // along with the size found.
            _sizeStack[sizeDepth++] = percent ? v / 100f : v / MathF.Max(0.001f, baseSize);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Strips one pair of matching quotes; a quote on one side only stays and makes the value fail
    /// to parse.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s) =>
        s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0] ? s[1..^1] : s;

    /// <summary>
    /// Names match in lower case only. A false result makes ApplyTag refuse the tag, so a misspelt
    /// colour shows up in the text.
    /// </summary>
    private static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = Color.White;
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHtml(value.ToString(), out color);
        switch (value)
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = Color.Yellow; return true;
            case "grey":
            case "gray": color = Color.Gray; return true;
            case "orange": color = new Color(1f, 0.5f, 0f); return true;
            case "purple": color = new Color(0.63f, 0.13f, 0.94f); return true;
            default: return false;
        }
    }
}
