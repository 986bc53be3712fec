/*
 * Draws the engine's UI draw list with raylib and rlgl. Draw has UiSystem rebuild the list, then
 * for each item sets the scissor, builds a Projector and passes both on to the draw method for the
 * graphic's type. Images, texts and particles put corners into the shared _local and _screen
 * arrays and emit quads from them, so those arrays hold nothing between items. Fonts and pictures
 * load on first use and stay cached until Shutdown. A character missing from a partly loaded font
 * is noted while drawing and added by a reload at the start of a later Draw.
 */
using System.Numerics;
using Fellwright.Engine;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Fellwright.Desktop.Ui;

/// <summary>
/// Draws the UI over the 3D picture: images as coloured (or textured) polygons with their fill,
/// texts glyph by glyph at the positions the engine laid out, raw images from render textures.
/// Canvases come in sort order, elements in hierarchy order, clipped by masks. World-space canvases
/// are projected through their camera.
/// </summary>
internal sealed unsafe class UiRenderer : IDesktopBackendPart
{
    /// <summary>Glyphs are rasterised once at this pixel height and scaled to each text's size.</summary>
    private const int AtlasSize = 64;

    /// <summary>Fonts with more characters than this load only the characters drawn so far (a whole CJK face is too big for one atlas).</summary>
    private const int MaxAtlasCharacters = 4000;

    /// <summary>
    /// One font file's native glyph atlas. Native may be used only while Loaded is true; after a
    /// failed load it is stale, and both text methods return before touching it.
    /// </summary>
    private sealed class FontAtlas
    {
        /// <summary>
        /// Supplies the file path, the character coverage and the code points for each load, so a
        /// reload reads the same font the atlas was created for.
        /// </summary>
        public required Engine.Font Source;
        public RL.Font Native;
        public bool Loaded;
        /// <summary>
        /// Set by the first failed load so the error is logged once for this atlas.
        /// </summary>
        public bool Failed;
        /// <summary>
        /// Code point to position in Native's Glyphs and Recs arrays. Rebuilt on each load, because
        /// a larger character set can move a glyph to another position.
        /// </summary>
        public readonly Dictionary<int, int> GlyphIndex = new();
        /// <summary>
        /// Characters to load when the font is not loaded whole. It only grows, so a reload keeps
        /// the glyphs that were already there.
        /// </summary>
        public readonly HashSet<int> Wanted = new();
        /// <summary>
        /// Raised by TryGlyph in the middle of drawing and acted on at the start of a later Draw,
        /// when no queued quad refers to the old atlas texture.
        /// </summary>
        public bool NeedsReload;
        public bool LoadsWholeFont;
    }

    private readonly List<UiDrawItem> _items = new();
    /// <summary>
    /// Keyed by resolved path, so two Font objects that name the same file share one atlas.
    /// </summary>
    private readonly Dictionary<string, FontAtlas> _fonts = new(StringComparer.Ordinal);
    /// <summary>
    /// A null value records a picture that could not be loaded, which keeps the file check and the
    /// warning from repeating for each draw.
    /// </summary>
    private readonly Dictionary<string, RL.Texture2D?> _textures = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by all fonts: a code point missing from two fonts is warned about once.
    /// </summary>
    private readonly HashSet<int> _warnedMissing = new();
    /// <summary>
    /// Scratch corners in the graphic's own rectangle space. 48 leaves room for the largest
    /// generated outline: a circle has 32 points plus a centre and a closing point, 34 in all.
    /// </summary>
    private readonly Vector2[] _local = new Vector2[48];
    /// <summary>
    /// The same corners in window pixels, index for index with _local.
    /// </summary>
    private readonly Vector2[] _screen = new Vector2[48];
    private DesktopContext? _context;
    private bool _clipping;
    /// <summary>
    /// The rectangle of the active scissor; meaningful only while _clipping is true.
    /// </summary>
    private Rect _clip;

    public void Start(DesktopContext context)
    {
        // Raw images need the context to look up their textures; until it is set, DrawRawImage
        // draws just the untextured ones.
        _context = context;
        // Loads the default font now, so the first text or icon glyph does not pay for it in the
        // middle of a frame.
        GetAtlas(Engine.Font.Default);
    }

    public void BeginFrame()
    {
    }

    public void Draw()
    {
        var ui = EngineHost.Current?.FindSystem<UiSystem>();
        if (ui is null) return;
        ui.BuildDrawList(_items);
        if (_items.Count == 0) return;
        // Reloads run before anything is queued. Load unloads the old texture and renumbers the
        // glyphs, which would spoil quads already waiting in the batch.
        foreach (var atlas in _fonts.Values)
        {
            if (atlas.NeedsReload) Load(atlas);
        }

        // rlgl queues geometry and draws it later with whatever state is set then. Flushing here
        // lets what is already queued draw with culling and depth testing as they were.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling(); // UI polygons come in either winding
        // Without the depth test, list order alone decides what covers what.
        Rlgl.DisableDepthTest();
        try
        {
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                // Skips an item whose mask leaves nothing visible. The scissor stays as it was,
                // and the next drawn item or the finally block replaces it.
                if (!SetClip(item)) continue;
                if (!Projector.TryCreate(item, out var projector)) continue;
                switch (item.Graphic)
                {
                    case Image image:
                        DrawImage(image, item, projector);
                        break;
                    case TextLabel label:
                        DrawText(label, item, projector);
                        break;
                    case RawImage raw:
                        DrawRawImage(raw, item, projector);
                        break;
                    case Norvane.UI.Util.UIParticle particles:
                        DrawParticles(particles, item, projector);
                        break;
                }
            }
        }
        finally
        {
            // Runs even when a draw method throws, so a failed item cannot leave the scissor or
            // the UI's render state on for later drawing.
            if (_clipping) Raylib.EndScissorMode();
            _clipping = false;
            // The queued UI quads must go out before culling and depth testing return, otherwise
            // they would be drawn under those settings.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthTest();
        }
    }

    public void Shutdown()
    {
        foreach (var atlas in _fonts.Values)
        {
            // Atlases whose load failed own no native font, so there is nothing to unload for
            // them.
            if (atlas.Loaded) Raylib.UnloadFont(atlas.Native);
        }
        _fonts.Clear();
        foreach (var texture in _textures.Values)
        {
            if (texture is { } t) Raylib.UnloadTexture(t);
        }
        _textures.Clear();
    }

    // ----- clipping -----

    private bool SetClip(in UiDrawItem item)
    {
        // An unclipped item has to end a scissor left by an earlier masked item, or it would be
        // cut by a mask that is not its own.
        if (!item.Clipped)
        {
            if (_clipping) Raylib.EndScissorMode();
            _clipping = false;
            return true;
        }
        if (item.Clip.Width <= 0f || item.Clip.Height <= 0f) return false;
        // Neighbouring items under the same mask keep the running scissor; each change makes
        // raylib flush the batch.
        if (_clipping && item.Clip == _clip) return true;
        if (_clipping) Raylib.EndScissorMode();
        _clip = item.Clip;
        _clipping = true;
        // The clip's y grows upwards and the scissor's downwards, so its top edge is the screen
        // height less YMax. With a height of 1080 and a clip from y 100 to 300, the scissor starts
        // at 780 and is 200 high.
        int x = (int)MathF.Floor(_clip.X), y = (int)MathF.Floor(Screen.Height - _clip.YMax);
        Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(_clip.Width), (int)MathF.Ceiling(_clip.Height));
        return true;
    }

    /// <summary>Local rectangle points to window pixels (top-down y).</summary>
    private readonly struct Projector
    {
        private readonly RectTransform _rect;
        private readonly Camera? _camera;
        /// <summary>
        /// Screen height taken once per item, so all its corners are flipped against the same
        /// value.
        /// </summary>
        private readonly float _height;

        private Projector(RectTransform rect, Camera? camera)
        {
            _rect = rect;
            _camera = camera;
            _height = Screen.Height;
        }

        /// <summary>
        /// Gives false when the graphic has no RectTransform, or when a world-space canvas has
        /// neither its own camera nor a main one; Draw then skips the item.
        /// </summary>
        public static bool TryCreate(in UiDrawItem item, out Projector projector)
        {
            projector = default;
            if (item.Graphic.SceneObject.RectTransform is not { } rect) return false;
            Camera? camera = null;
            if (item.WorldSpace)
            {
                camera = item.Canvas.RootCanvas.WorldCamera ?? Camera.Main;
                if (camera is null) return false;
            }
            projector = new Projector(rect, camera);
            return true;
        }

        /// <summary>
        /// Both paths flip y. Without a camera, the transformed point already counts as screen
        /// pixels from the bottom, so at height 1080 a y of 80 becomes 1000. With one, false means
        /// the point is not in front of the camera, and callers drop the whole shape instead of
        /// drawing it mirrored.
        /// </summary>
        public bool ToScreen(Vector2 local, out Vector2 screen)
        {
            var world = _rect.TransformPoint(new Vector3(local, 0f));
            if (_camera is not null)
            {
                var s = _camera.WorldToScreenPoint(world);
                screen = new Vector2(s.X, _height - s.Y);
                return s.Z > 0f;
            }
            screen = new Vector2(world.X, _height - world.Y);
            return true;
        }
    }

    // ----- particles -----

    /// <summary>Each particle is a quad of its own colour (local points, four a particle).</summary>
    private void DrawParticles(Norvane.UI.Util.UIParticle particles, in UiDrawItem item, in Projector projector)
    {
        var vertices = particles.Vertices;
        // Steps over whole quads; one to three leftover vertices at the end are ignored.
        for (int i = 0; i + 3 < vertices.Count; i += 4)
        {
            // The first corner's colour stands for the whole quad, and the item's alpha is
            // multiplied in so that the particles fade with it.
            var color = vertices[i].Color;
            color = color with { A = color.A * item.Alpha };
            if (color.A <= 0f) continue;
            bool visible = true;
            // Stops at the first corner that cannot be projected, and the particle is then
            // skipped.
            for (int k = 0; k < 4 && visible; k++)
            {
                var p = vertices[i + k].Position;
                visible = projector.ToScreen(new Vector2(p.X, p.Y), out _screen[k]);
            }
            if (visible) Fan(_screen, 4, ToNative(color));
        }
    }

    // ----- images -----

    private void DrawImage(Image image, in UiDrawItem item, in Projector projector)
    {
        var sprite = image.ActiveSprite;
        var color = item.Color;
        if (sprite is not null) color *= sprite.Color;
        if (color.A <= 0f) return;
        // A sprite without a path, and one whose picture failed to load, both end up with null
        // here and are drawn as a plain coloured shape.
        var texture = sprite?.TexturePath is { Length: > 0 } path ? GetTexture(path) : null;
        var drawRect = image.GetDrawingRect();
        // A loaded picture replaces the generated shape: it is mapped onto the fill polygon
        // itself.
        var shape = texture is null ? sprite?.Shape ?? SpriteShape.Rectangle : SpriteShape.Rectangle;
        bool radial = image.Type == Image.ImageType.Filled && image.FillMethod is not (Image.FillMethods.Horizontal or Image.FillMethods.Vertical);
        // Fills _local with the visible part of the image and returns its corner count. Zero means
        // nothing is filled, and the sprite's glyph is skipped as well.
        int n = image.GetFillPolygon(_local);
        if (n == 0) return;
        // A radial fill is a pie, which raylib's rounded rectangle cannot show, so such a sprite
        // goes through the plain fan with its fill polygon.
        bool rounded = shape == SpriteShape.RoundedRectangle && !radial;
        // Both calls overwrite _local with the new outline. Bounds is evaluated before Outline
        // starts writing, so it still measures the fill polygon.
        if (shape == SpriteShape.Circle && radial) n = RadialEllipse(image, drawRect, _local);
        else if (shape is not (SpriteShape.Rectangle or SpriteShape.RoundedRectangle)) n = Outline(shape, drawRect, Bounds(_local, n), _local);
        if (n < 3) return;
        for (int i = 0; i < n; i++)
        {
            // One point behind the camera drops the whole image, its glyph included.
            if (!projector.ToScreen(_local[i], out _screen[i])) return;
        }

        if (texture is { } t && sprite is not null)
        {
            var src = sprite.TextureRect;
            // An empty source rectangle means the whole picture.
            if (src.Width <= 0f || src.Height <= 0f) src = new Rect(0, 0, t.Width, t.Height);
            FanTextured(t, _screen, _local, n, drawRect, src, ToNative(color));
        }
        else if (rounded)
        {
            var b = Bounds(_screen, n);
            // raylib takes roundness as a share of the shorter side, with a radius of half that
            // share. A box of 200 by 100 gives 0.24 and a 12 pixel radius; below 24 pixels the
            // value stops at 1, fully round ends. The inner Max avoids dividing by zero.
            float roundness = MathF.Min(1f, 24f / MathF.Max(1f, MathF.Min(b.Width, b.Height)));
            Raylib.DrawRectangleRounded(new RL.Rectangle(b.X, b.Y, b.Width, b.Height), roundness, 8, ToNative(color));
        }
        else
        {
            Fan(_screen, n, ToNative(color));
        }

        if (sprite?.Glyph is { Length: > 0 } glyph)
        {
            // Drawn after the shape so that it lies on top, centred in the full rectangle and not
            // in the filled part, so it stays put while a bar fills.
            float size = MathF.Min(drawRect.Width, drawRect.Height) * 0.6f;
            var glyphColor = sprite.GlyphColor;
            DrawString(glyph, drawRect.Center, size, glyphColor with { A = glyphColor.A * item.Alpha }, projector);
        }
    }

    /// <summary>
    /// Smallest box around the first n points. Needs n of at least 1, since it starts from
    /// points[0].
    /// </summary>
    private static Rect Bounds(Vector2[] points, int n)
    {
        var min = points[0];
        var max = points[0];
        for (int i = 1; i < n; i++)
        {
            min = Vector2.Min(min, points[i]);
            max = Vector2.Max(max, points[i]);
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>A generated shape inside the rectangle, clipped to the filled box (a bar filling up).</summary>
    private static int Outline(SpriteShape shape, Rect r, Rect filled, Vector2[] points)
    {
        var c = r.Center;
        float hx = r.Width / 2f, hy = r.Height / 2f;
        int n = 0;
        switch (shape)
        {
            case SpriteShape.Circle:
                for (int i = 0; i < 32; i++)
                {
                    float a = i * MathF.PI * 2f / 32f;
                    points[n++] = c + new Vector2(MathF.Cos(a) * hx, MathF.Sin(a) * hy);
                }
                break;
            case SpriteShape.Diamond:
                points[n++] = new Vector2(c.X, r.YMax);
                points[n++] = new Vector2(r.XMax, c.Y);
                points[n++] = new Vector2(c.X, r.YMin);
                points[n++] = new Vector2(r.XMin, c.Y);
                break;
            case SpriteShape.Triangle:
                points[n++] = new Vector2(c.X, r.YMax);
                points[n++] = new Vector2(r.XMax, r.YMin);
                points[n++] = new Vector2(r.XMin, r.YMin);
                break;
            case SpriteShape.Star:
                for (int i = 0; i < 10; i++)
                {
                    // Ten points 36 degrees apart, starting at the top. Even ones lie on the full
                    // radius and odd ones at 0.45 of it, which makes five tips.
                    float a = MathF.PI / 2f + i * MathF.PI / 5f;
                    float k = i % 2 == 0 ? 1f : 0.45f;
                    points[n++] = c + new Vector2(MathF.Cos(a) * hx * k, MathF.Sin(a) * hy * k);
                }
                break;
            default:
                points[n++] = new Vector2(r.XMin, r.YMin);
                points[n++] = new Vector2(r.XMin, r.YMax);
                points[n++] = new Vector2(r.XMax, r.YMax);
                points[n++] = new Vector2(r.XMax, r.YMin);
                break;
        }
        // Clamp into the filled part; a fan of clamped points stays inside the shape's box.
        if (filled.Width < r.Width - 0.01f || filled.Height < r.Height - 0.01f)
        {
            for (int i = 0; i < n; i++) points[i] = Vector2.Clamp(points[i], filled.Position, filled.Position + filled.Size);
        }
        // Fan from the centre of the filled part so concave outlines (the star) draw right.
        for (int i = n; i > 0; i--) points[i] = points[i - 1];
        points[0] = Vector2.Clamp(c, filled.Position, filled.Position + filled.Size);
        // Closes the ring: a circle returns 34 points, from which Fan makes 32 triangles.
        points[n + 1] = points[1];
        return n + 2;
    }

    /// <summary>A pie of an ellipse for radial fills on round icons (cooldown timers).</summary>
    private static int RadialEllipse(Image image, Rect r, Vector2[] points)
    {
        float f = image.FillAmount;
        var c = r.Center;
        // Starting angle with y upwards: 0 is the bottom, 1 the right, 2 the top and 3 the left.
        // The mask keeps the two low bits, so other values wrap into this range.
        float start = (image.FillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * f * (image.FillClockwise ? -1f : 1f);
        // Segments follow the fill, with at least two. A quarter fill clockwise from the top runs
        // from 90 down to 0 degrees in 8 segments, giving 10 points with the centre.
        int segments = Math.Max(2, (int)MathF.Ceiling(32 * f));
        int n = 0;
        points[n++] = c;
        for (int i = 0; i <= segments; i++)
        {
            float a = (start + sweep * i / segments) * MathF.PI / 180f;
            points[n++] = c + new Vector2(MathF.Cos(a) * r.Width / 2f, MathF.Sin(a) * r.Height / 2f);
        }
        return n;
    }

    // Everything goes out as quads with the texture set before Begin: rlgl drops the texture
    // when the draw mode changes, so mixing triangles and quads would lose it. A fan's triangle
    // is a quad with its last corner repeated.
    private static void Fan(Vector2[] points, int n, RL.Color color)
    {
        // Asks for room before Begin, so that the batch is not flushed halfway through the shape.
        // The fan emits 4 vertices for each of its n - 2 triangles, so 4 * n is enough.
        Rlgl.CheckRenderBatchLimit(4 * n);
        // rlgl's default texture is a single white pixel, so the vertex colour comes out unchanged
        // whatever texture coordinate was set last.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)RL.DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 1; i < n - 1; i++)
        {
            Rlgl.Vertex2f(points[0].X, points[0].Y);
            Rlgl.Vertex2f(points[i].X, points[i].Y);
            Rlgl.Vertex2f(points[i + 1].X, points[i + 1].Y);
            Rlgl.Vertex2f(points[i + 1].X, points[i + 1].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Draws the same fan as Fan, with picture coordinates worked out from the local points. They
    /// are measured against the full drawing rectangle, so a partly filled image shows a cut-off
    /// picture and not a squeezed one.
    /// </summary>
    private static void FanTextured(RL.Texture2D texture, Vector2[] screen, Vector2[] local, int n, Rect drawRect, Rect source, RL.Color color)
    {
        Rlgl.CheckRenderBatchLimit(4 * n);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)RL.DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 1; i < n - 1; i++)
        {
            Vertex(0);
            Vertex(i);
            Vertex(i + 1);
            Vertex(i + 1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(int k)
        {
            // Picture files are stored top row first; the rectangle's y grows upwards.
            float u = (local[k].X - drawRect.X) / MathF.Max(0.0001f, drawRect.Width);
            // Turns the height into a distance from the top: a point on the rectangle's lower edge
            // gets 1, the bottom row of the source area.
            float v = 1f - (local[k].Y - drawRect.Y) / MathF.Max(0.0001f, drawRect.Height);
            // From source pixels to the 0..1 range of the whole texture. With a source at x 64 and
            // 64 wide in a 256 wide texture, the middle of the image gives (64 + 32) / 256 =
            // 0.375.
            Rlgl.TexCoord2f((source.X + u * source.Width) / texture.Width, (source.Y + v * source.Height) / texture.Height);
            Rlgl.Vertex2f(screen[k].X, screen[k].Y);
        }
    }

    private RL.Texture2D? GetTexture(string path)
    {
        if (_textures.TryGetValue(path, out var cached)) return cached;
        string full = Engine.Font.ResolvePath(path);
        RL.Texture2D? texture = null;
        if (File.Exists(full))
        {
            var t = Raylib.LoadTexture(full);
            if (Raylib.IsTextureValid(t))
            {
                Raylib.SetTextureFilter(t, RL.TextureFilter.Bilinear);
                texture = t;
            }
        }
        if (texture is null) Log.Warning("Sprite picture '" + path + "' could not be loaded; its colour is drawn instead");
        // Stores failures too, so a file that appears later is not picked up until Shutdown has
        // cleared the cache.
        _textures[path] = texture;
        return texture;
    }

    // ----- raw images -----

    private void DrawRawImage(RawImage raw, in UiDrawItem item, in Projector projector)
    {
        var r = raw.RectTransform.Rect;
        // Corner order is bottom left, top left, top right, bottom right; the u and v choices
        // further down depend on it.
        _local[0] = new Vector2(r.XMin, r.YMin);
        _local[1] = new Vector2(r.XMin, r.YMax);
        _local[2] = new Vector2(r.XMax, r.YMax);
        _local[3] = new Vector2(r.XMax, r.YMin);
        for (int i = 0; i < 4; i++)
        {
            if (!projector.ToScreen(_local[i], out _screen[i])) return;
        }
        var color = ToNative(item.Color);
        // No texture assigned means a plain rectangle in the item's colour. A texture the renderer
        // does not know draws nothing.
        if (raw.Texture is null)
        {
            Fan(_screen, 4, color);
            return;
        }
        if (_context is null || !_context.Renderer.TryGetTexture(raw.Texture, out var texture)) return;
        // Render targets are stored bottom row first, so the uv rectangle's y maps straight on.
        var uv = raw.UvRect;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)RL.DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int k = 0; k < 4; k++)
        {
            float u = k is 0 or 1 ? uv.XMin : uv.XMax;
            float v = k is 0 or 3 ? uv.YMin : uv.YMax;
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(_screen[k].X, _screen[k].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ----- text -----

    private FontAtlas GetAtlas(Engine.Font font)
    {
        string key = font.ResolvedPath;
        if (_fonts.TryGetValue(key, out var atlas)) return atlas;
        atlas = new FontAtlas { Source = font };
        // A font that reports no characters counts as too large and takes the load-on-demand path.
        atlas.LoadsWholeFont = font.CodePoints.Count is > 0 and <= MaxAtlasCharacters;
        // Starts with printable ASCII, 95 characters, so ordinary Latin text needs no reload.
        for (int c = 0x20; c < 0x7F; c++) atlas.Wanted.Add(c);
        _fonts[key] = atlas;
        Load(atlas);
        return atlas;
    }

    /// <summary>
    /// Replaces the native font in full. Indices and texture from before the call are invalid
    /// afterwards, so it must not run on a loaded atlas while its quads are still queued.
    /// </summary>
    private void Load(FontAtlas atlas)
    {
        atlas.NeedsReload = false;
        if (atlas.Loaded) Raylib.UnloadFont(atlas.Native);
        atlas.Loaded = false;
        atlas.GlyphIndex.Clear();
        string path = atlas.Source.ResolvedPath;
        if (!File.Exists(path))
        {
            if (!atlas.Failed) Log.Error("UI font '" + path + "' is missing; texts are not drawn");
            atlas.Failed = true;
            return;
        }
        // Wanted is filtered by the font's coverage, since the ASCII starting set may hold
        // characters this font lacks.
        int[] codePoints = atlas.LoadsWholeFont ? atlas.Source.CodePoints.ToArray() : atlas.Wanted.Where(atlas.Source.HasCharacter).ToArray();
        var font = Raylib.LoadFontEx(path, AtlasSize, codePoints, codePoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
        {
            if (!atlas.Failed) Log.Error("UI font '" + path + "' could not be loaded; texts are not drawn");
            atlas.Failed = true;
            return;
        }
        // Texts smaller than the 64 pixel atlas size are shrunk, and trilinear filtering needs the
        // mipmaps for that. This must come before the copy into Native, because the call updates
        // the texture struct.
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, RL.TextureFilter.Trilinear);
        atlas.Native = font;
        atlas.Loaded = true;
        for (int i = 0; i < font.GlyphCount; i++) atlas.GlyphIndex[font.Glyphs[i].Value] = i;
    }

    /// <summary>The glyph's index in the atlas; asks for a reload when a drawable character is not in it yet.</summary>
    private bool TryGlyph(FontAtlas atlas, int codePoint, out int index)
    {
        if (atlas.GlyphIndex.TryGetValue(codePoint, out index)) return true;
        if (atlas.Source.HasCharacter(codePoint))
        {
            // Add returns true the first time a character is asked for, so one reload is requested
            // for it. The character is left out of this frame. Fonts loaded whole gain nothing
            // from a reload and do not ask.
            if (!atlas.LoadsWholeFont && atlas.Wanted.Add(codePoint)) atlas.NeedsReload = true;
        }
        else if (_warnedMissing.Add(codePoint))
        {
            Log.Warning("The UI font has no glyph for '" + char.ConvertFromUtf32(codePoint) + "' (U+" + codePoint.ToString("X4") + "); run tools/fonts/make_subset.py");
        }
        return false;
    }

    private void DrawText(TextLabel label, in UiDrawItem item, in Projector projector)
    {
        var atlas = GetAtlas(label.Font);
        if (!atlas.Loaded) return;
        var info = label.TextInfo;
        var tint = label.TintColor;
        // The tint's alpha is folded in here, so GlyphVertex applies this product to alpha and the
        // tint to red, green and blue.
        float alpha = item.Alpha * tint.A;
        var font = atlas.Native;
        float pad = font.GlyphPadding;
        for (int i = 0; i < info.CharacterCount; i++)
        {
            ref var ci = ref info.CharacterInfo[i];
            if (!ci.IsVisible || !TryGlyph(atlas, ci.CodePoint, out int g)) continue;
            // Four consecutive vertices and colours belong to a character, starting here: bottom
            // left, top left, top right, bottom right.
            int v = ci.VertexIndex;
            var bl = info.Vertices[v];
            var tr = info.Vertices[v + 2];
            float cellW = ci.TopRight.X - ci.BottomLeft.X, cellH = ci.TopRight.Y - ci.BottomLeft.Y;
            if (cellH <= 0f) continue;
            // The code may have scaled the character's quad: the glyph scales with it.
            float sx = cellW > 0f ? (tr.X - bl.X) / cellW : 1f;
            // Compares the quad as it is now with the cell the layout gave it: a cell 20 high
            // whose quad is now 30 high gives 1.5.
            float sy = (tr.Y - bl.Y) / cellH;
            if (sx == 0f || sy == 0f) continue;
            // Atlas pixels to layout units: a 32 high cell on a base size of 64 halves the glyph's
            // measures.
            float k = cellH / font.BaseSize;
            var glyph = font.Glyphs[g];
            var rec = font.Recs[g];
            // The glyph's offset counts from the cell's top left corner. The padding is added
            // around the atlas rectangle so that soft edges are not cut, and the quad and its
            // texture coordinates grow by the same amount.
            float left = bl.X + (glyph.OffsetX - pad) * k * sx;
            float top = tr.Y - (glyph.OffsetY - pad) * k * sy;
            float w = (rec.Width + 2f * pad) * k * sx, h = (rec.Height + 2f * pad) * k * sy;
            // Italic is a slant: the two upper corners move right by a fifth of the glyph's
            // height.
            float skew = ci.Style is FontStyle.Italic or FontStyle.BoldAndItalic ? h * 0.2f : 0f;
            _local[0] = new Vector2(left, top - h);
            _local[1] = new Vector2(left + skew, top);
            _local[2] = new Vector2(left + w + skew, top);
            _local[3] = new Vector2(left + w, top - h);
            bool visible = true;
            for (int q = 0; q < 4 && visible; q++) visible = projector.ToScreen(_local[q], out _screen[q]);
            if (!visible) continue;
            float u0 = (rec.X - pad) / font.Texture.Width, u1 = (rec.X + rec.Width + pad) / font.Texture.Width;
            float v0 = (rec.Y - pad) / font.Texture.Height, v1 = (rec.Y + rec.Height + pad) / font.Texture.Height;
            bool bold = ci.Style is FontStyle.Bold or FontStyle.BoldAndItalic;
            for (int pass = 0; pass < (bold ? 2 : 1); pass++)
            {
                // Bold is the glyph drawn twice, the second time shifted right by 4 percent of its
                // height but at least one pixel: 2 for a height of 50, 1 for a height of 10.
                float dx = pass * MathF.Max(1f, h * 0.04f);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(font.Texture.Id);
                Rlgl.Begin((int)RL.DrawMode.Quads);
                GlyphVertex(0, u0, v1, dx, info.Colors[v], tint, alpha);
                GlyphVertex(1, u0, v0, dx, info.Colors[v + 1], tint, alpha);
                GlyphVertex(2, u1, v0, dx, info.Colors[v + 2], tint, alpha);
                GlyphVertex(3, u1, v1, dx, info.Colors[v + 3], tint, alpha);
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Emits one corner from _screen, which the caller must have filled for the current glyph. dx
    /// is added after projection, so the bold shift is in window pixels.
    /// </summary>
    private void GlyphVertex(int corner, float u, float v, float dx, Color32 c, Color tint, float alpha)
    {
        Rlgl.Color4ub(Mul(c.R, tint.R), Mul(c.G, tint.G), Mul(c.B, tint.B), Mul(c.A, alpha));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(_screen[corner].X + dx, _screen[corner].Y);
    }

    /// <summary>
    /// Scales a colour byte, rounds to nearest and clamps: 200 at 0.25 gives 50, and a tint above 1
    /// stops at 255.
    /// </summary>
    private static byte Mul(byte b, float k) => (byte)Math.Clamp((int)(b * k + 0.5f), 0, 255);

    /// <summary>A short centred string (an icon's glyph) laid out with the default font's metrics.</summary>
    private void DrawString(string text, Vector2 centre, float size, Color color, in Projector projector)
    {
        var source = Engine.Font.Default;
        var atlas = GetAtlas(source);
        if (!atlas.Loaded || size <= 0f) return;
        var font = atlas.Native;
        float width = 0f;
        // The width has to be known before the first glyph is placed, so the string is walked
        // twice.
        foreach (var rune in text.EnumerateRunes()) width += source.GetAdvance(rune.Value) * size;
        float cellH = (source.Ascender - source.Descender) * size;
        float x = centre.X - width / 2f;
        float top = centre.Y + cellH / 2f;
        // The cell height covers ascender to descender, so atlas pixels scale by that height over
        // the base size.
        float k = cellH / font.BaseSize;
        float pad = font.GlyphPadding;
        var native = ToNative(color);
        foreach (var rune in text.EnumerateRunes())
        {
            float advance = source.GetAdvance(rune.Value) * size;
            if (TryGlyph(atlas, rune.Value, out int g))
            {
                var glyph = font.Glyphs[g];
                var rec = font.Recs[g];
                float left = x + (glyph.OffsetX - pad) * k, gTop = top - (glyph.OffsetY - pad) * k;
                float w = (rec.Width + 2f * pad) * k, h = (rec.Height + 2f * pad) * k;
                // Two opposite corners are enough because DrawTexturePro fills an upright
                // rectangle between them.
                if (projector.ToScreen(new Vector2(left, gTop), out var a) && projector.ToScreen(new Vector2(left + w, gTop - h), out var b))
                {
                    var src = new RL.Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
                    Raylib.DrawTexturePro(font.Texture, src, new RL.Rectangle(a.X, a.Y, b.X - a.X, b.Y - a.Y), Vector2.Zero, 0f, native);
                }
            }
            // Moves on even when the glyph was not drawn, so the other characters keep their
            // places while one waits for a reload.
            x += advance;
        }
    }

    /// <summary>
    /// Channels from 0..1 to bytes with rounding: 0.5 becomes 128, and values outside the range are
    /// clamped.
    /// </summary>
    private static RL.Color ToNative(Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));
}
