/*
 * Turns a TrueType/OpenType file into character advances and vertical metrics, expressed as
 * fractions of the font size. A Font holds only a path; the first metric asked of it resolves that
 * path and goes through LoadMetrics, which parses the file or reuses the result from a static
 * cache shared by fonts with the same resolved path. FontMetrics.Read does the parsing: table
 * directory first, then the character map, then one advance for each mapped character. If reading
 * fails, layout continues on estimated widths.
 */
using System.Buffers.Binary;

namespace Fellwright.Engine;

/// <summary>
/// A font file and its metrics. Text layout reads the advances from the file's own tables, so
/// positions computed headless are where the desktop draws the glyphs. The default font ships in
/// the app folder as <see cref="DefaultFileName"/>.
/// </summary>
public sealed class Font : DataAsset
{
    public const string DefaultFileName = "Fonts/fellwright-ui.ttf";

    private static Font? _default;
    /// <summary>
    /// Keyed by resolved path and touched only under Gate. A file that failed is stored too, as
    /// Fallback, so it is logged once and not read again until a reset clears the cache.
    /// </summary>
    private static readonly Dictionary<string, FontMetrics> MetricsCache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>
    /// The reset drops the shared default and the parsed files, but a Font still held elsewhere
    /// keeps its own _metrics until its Path is set.
    /// </summary>
    static Font() => EngineStatics.RegisterReset(() =>
    {
        _default = null;
        lock (Gate) MetricsCache.Clear();
    });

    [RuntimeOnly] private FontMetrics? _metrics;
    [RuntimeOnly] private string? _resolvedPath;
    [SerializeField] private string? _path;

    /// <summary>The font file, relative to the app folder or absolute.</summary>
    public string? Path
    {
        get => _path;
        set
        {
            _path = value;
            // Both values derive from the path, so they are cleared together; leaving either would
            // keep serving the previous file.
            _resolvedPath = null;
            _metrics = null;
        }
    }

    /// <summary>The game's UI font (Latin, Chinese, Japanese kana and Korean).</summary>
    public static Font Default
    {
        get
        {
            if (_default is null)
            {
                // Created on first use and then shared, so setting Path on it affects every
                // holder.
                _default = Create<Font>("fellwright-ui");
                _default.Path = DefaultFileName;
            }
            return _default;
        }
    }

    /// <summary>Kept once worked out: the UI drawer asks for it for every label every frame.</summary>
    public string ResolvedPath => _resolvedPath ??= ResolvePath(Path ?? DefaultFileName);

    /// <summary>
    /// The per-instance reference spares repeated measurements the lock and the dictionary lookup
    /// by path.
    /// </summary>
    internal FontMetrics Metrics => _metrics ??= LoadMetrics(ResolvedPath);

    /// <summary>True when the file has a glyph for the character (missing ones draw as a blank advance).</summary>
    public bool HasCharacter(int codePoint) => Metrics.Advances.ContainsKey(codePoint);

    /// <summary>Every character the file can draw, in ascending order (what a glyph atlas should hold).</summary>
    public IReadOnlyList<int> CodePoints => Metrics.CodePoints;

    /// <summary>Ascender and descender (negative) as fractions of the font size.</summary>
    public float Ascender => Metrics.Ascender;
    public float Descender => Metrics.Descender;
    public float LineGap => Metrics.LineGap;

    /// <summary>Advance of a character as a fraction of the font size.</summary>
    public float GetAdvance(int codePoint) => Metrics.GetAdvance(codePoint);

    /// <summary>
    /// Relative paths hang off the app folder, not the current directory, so the result does not
    /// depend on where the process was started.
    /// </summary>
    public static string ResolvePath(string path) =>
        System.IO.Path.IsPathRooted(path) ? path : System.IO.Path.Combine(AppContext.BaseDirectory, path);

    private static FontMetrics LoadMetrics(string path)
    {
        // The lock covers the file read as well, so two threads asking for the same path parse it
        // once.
        lock (Gate)
        {
            if (MetricsCache.TryGetValue(path, out var cached)) return cached;
            FontMetrics metrics;
            // A truncated file surfaces as ArgumentOutOfRangeException from span slicing, and a
            // malformed one as InvalidDataException from Read; both end in Fallback. Exception
            // types outside the filter reach the caller and leave nothing cached.
            try
            {
                metrics = FontMetrics.Read(File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
            {
                Log.Error("Font '" + path + "' could not be read (" + e.Message + "); text is laid out with estimated widths");
                metrics = FontMetrics.Fallback;
            }
            MetricsCache[path] = metrics;
            return metrics;
        }
    }
}

/// <summary>Advances and vertical metrics read from a TrueType/OpenType file (head, hhea, hmtx, cmap).</summary>
internal sealed class FontMetrics
{
    public required float Ascender;
    public required float Descender;
    public required float LineGap;
    public required Dictionary<int, float> Advances;
    public required int[] CodePoints;

    /// <summary>
    /// With no advances stored, HasCharacter is false for everything and GetAdvance always takes
    /// its estimates.
    /// </summary>
    public static readonly FontMetrics Fallback = new()
    {
        Ascender = 0.8f,
        Descender = -0.2f,
        LineGap = 0f,
        Advances = new Dictionary<int, float>(),
        CodePoints = Array.Empty<int>(),
    };

    /// <summary>
    /// Characters missing from the file get an estimate: at size 20 a space takes 6, a wide
    /// character 20 and anything else 11.
    /// </summary>
    public float GetAdvance(int codePoint)
    {
        if (Advances.TryGetValue(codePoint, out float a)) return a;
        if (codePoint is ' ' or '\u00A0') return 0.3f;
        return TextLayout.IsWide(codePoint) ? 1f : 0.55f;
    }

    public static FontMetrics Read(byte[] data)
    {
        var span = data.AsSpan();
        int numTables = U16(span, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            // The directory starts at byte 12 with 16 bytes per table: tag at 0, offset from the
            // start of the file at 8.
            int rec = 12 + i * 16;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(span[rec..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 8)..]);
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("not a TrueType font (missing tables)");
        float upem = U16(span, head + 18);
        if (upem <= 0) throw new InvalidDataException("units per em is zero");
        // The cast restores the sign: 0xFF38 is -200, which at 1000 units per em gives a descender
        // of -0.2.
        float ascender = (short)U16(span, hhea + 4) / upem;
        float descender = (short)U16(span, hhea + 6) / upem;
        float lineGap = (short)U16(span, hhea + 8) / upem;
        int hMetrics = U16(span, hhea + 34);

        var glyphs = ReadCmap(span, cmap);
        var advances = new Dictionary<int, float>(glyphs.Count);
        foreach (var (cp, glyph) in glyphs)
        {
            // Glyphs past the last hmtx entry share its advance, as in monospaced fonts. With 3
            // entries, glyph 10 uses index 2, at hmtx + 8.
            int index = Math.Min(glyph, hMetrics - 1);
            advances[cp] = U16(span, hmtx + index * 4) / upem;
        }
        var codePoints = advances.Keys.ToArray();
        Array.Sort(codePoints);
        return new FontMetrics { Ascender = ascender, Descender = descender, LineGap = lineGap, Advances = advances, CodePoints = codePoints };
    }

    private static Dictionary<int, int> ReadCmap(ReadOnlySpan<byte> span, int cmap)
    {
        int count = U16(span, cmap + 2);
        int best = -1, bestScore = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(span, rec), encoding = U16(span, rec + 2);
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 4)..]);
            int format = U16(span, offset);
            // Format 12 reaches beyond 16-bit characters, so it beats format 4. Other subtables
            // score -1, which never exceeds the starting score, and on a tie the first one found
            // stays.
            int score = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, _, 12) => 3,
                (3, 1, 4) or (0, _, 4) => 2,
                _ => -1,
            };
            if (score > bestScore)
            {
                bestScore = score;
                best = offset;
            }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        var map = new Dictionary<int, int>();
        if (U16(span, best) == 12)
        {
            uint groups = BinaryPrimitives.ReadUInt32BigEndian(span[(best + 12)..]);
            for (uint g = 0; g < groups; g++)
            {
                int rec = best + 16 + (int)g * 12;
                uint start = BinaryPrimitives.ReadUInt32BigEndian(span[rec..]);
                uint end = BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 4)..]);
                uint glyph = BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 8)..]);
                // The subtraction is unsigned, so an end below start wraps to a huge number and
                // this test rejects reversed ranges as well.
                if (end - start > 0x10FFFF) throw new InvalidDataException("bad character range");
                // Glyphs run in step with characters: a group starting at 0x41 with glyph 36 maps
                // 0x43 to 38.
                for (uint c = start; c <= end; c++) map[(int)c] = (int)(glyph + c - start);
            }
            return map;
        }

        int segX2 = U16(span, best + 6);
        // segX2 is twice the segment count, hence the byte length of each array; the extra 2 skips
        // a padding word. For 3 segments the arrays begin at 14, 22, 28 and 34 from the subtable.
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(span, ends + s * 2), start = U16(span, starts + s * 2);
            int delta = (short)U16(span, deltas + s * 2);
            int rangeOffsetAt = ranges + s * 2;
            int rangeOffset = U16(span, rangeOffsetAt);
            // 0xFFFF only marks the closing segment, so it is not mapped.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from the position of its own entry, not from the subtable.
                    // Glyph 0 means missing, so it gets no delta and stays out of the map.
                    glyph = U16(span, rangeOffsetAt + rangeOffset + (c - start) * 2);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = glyph;
            }
        }
        return map;
    }

    private static int U16(ReadOnlySpan<byte> span, int at) => BinaryPrimitives.ReadUInt16BigEndian(span[at..]);
}
