/*
 * Paints a list of UI items with Raylib in list order, so later items cover earlier ones. Draw
 * sets the scale factors from the window size, applies each item's clip and hands the item to
 * DrawElement, which picks a method by the control's type. Positions stay in reference pixels
 * until they are passed on to Raylib, so sx and sy must be set before a drawing method runs. Fonts
 * are loaded in the constructor and sprites on first use; Dispose frees both.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.UI;
using Raylib_cs;
using EColor = Crestline.Engine.UI.Color;
using Image = Crestline.Engine.UI.Image;
using RColor = Raylib_cs.Color;

namespace Crestline.Desktop.UI;

/// <summary>
/// Draws the UI model over the 3D picture, mapping the 1920x1080 reference screen onto the window
/// (each axis scaled to fit, text by the height). Text uses the bundled TrueType font with rich-text runs.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private const float FontBaseSize = 64f;
    private readonly Font font;
    private readonly Font bold;
    /// <summary>
    /// False with Raylib's built-in font, which Raylib frees itself, so Dispose must leave it
    /// alone.
    /// </summary>
    private readonly bool ownFont;
    /// <summary>
    /// A null value records a sprite that could not be loaded, so the disk is not searched again on
    /// each frame.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> sprites = new(StringComparer.Ordinal);
    private readonly string spriteDir;
    private readonly DrawingPainter painter = new();
    private float sx = 1;
    private float sy = 1;

    public UiRenderer(string assetsDir, EngineLog log)
    {
        spriteDir = Path.Combine(assetsDir, "sprites");
        var regular = Path.Combine(assetsDir, "fonts", "DejaVuSans.ttf");
        var boldPath = Path.Combine(assetsDir, "fonts", "DejaVuSans-Bold.ttf");
        if (File.Exists(regular))
        {
            // Only these characters get a glyph: 32 to 126, 160 to 383 (160 + 224 - 1) and seven
            // single ones. Other ranges must be added here before labels can show them. Loading
            // creates a GPU texture, so the window must be open first.
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 224)).Concat(new[] { 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193 }).ToArray();
            font = Smooth(Raylib.LoadFontEx(regular, (int)FontBaseSize, codepoints, codepoints.Length));
            bold = File.Exists(boldPath) ? Smooth(Raylib.LoadFontEx(boldPath, (int)FontBaseSize, codepoints, codepoints.Length)) : font;
            ownFont = true;
        }
        else
        {
            log.Warning($"Font '{regular}' is missing; labels use the built-in bitmap font");
            font = Raylib.GetFontDefault();
            bold = font;
        }
    }

    /// <summary>Width of <paramref name="text"/> at <paramref name="size"/>, in reference pixels.</summary>
    public float Measure(string text, float size) => text.Length == 0 ? 0 : Raylib.MeasureTextEx(font, text, size, 0).X;

    public void Draw(IReadOnlyList<UiItem> items, int width, int height, double time)
    {
        // A 1280x1080 window gives sx 0.667 and sy 1.
        sx = width / UIElement.ReferenceWidth;
        sy = height / UIElement.ReferenceHeight;
        Rect? scissor = null;
        foreach (var item in items)
        {
            // The clip changes only where it differs from the last one, so neighbours with the
            // same clip share it. Raylib does not nest scissor areas, so the old one ends before
            // the next begins.
            if (item.Clip != scissor)
            {
                if (scissor is not null)
                {
                    Raylib.EndScissorMode();
                }

                scissor = item.Clip;
                if (scissor is { } c)
                {
                    Raylib.BeginScissorMode((int)(c.X * sx), (int)(c.Y * sy), (int)Math.Ceiling(c.Width * sx), (int)Math.Ceiling(c.Height * sy));
                }
            }

            DrawElement(item.Element, item.Rect, time);
        }

        if (scissor is not null)
        {
            Raylib.EndScissorMode();
        }
    }

    public void Dispose()
    {
        if (ownFont)
        {
            Raylib.UnloadFont(font);
            // Without a bold file both fields hold the same font; comparing texture ids keeps it
            // from being freed twice.
            if (bold.Texture.Id != font.Texture.Id)
            {
                Raylib.UnloadFont(bold);
            }
        }

        foreach (var t in sprites.Values)
        {
            if (t is { } tex)
            {
                Raylib.UnloadTexture(tex);
            }
        }
    }

    /// <summary>
    /// Mipmaps and trilinear filtering for a font's atlas: small text is drawn from the 64-pixel glyphs
    /// several times smaller, and plain bilinear sampling then drops thin strokes (an "i" vanishes).
    /// </summary>
    private static Font Smooth(Font f)
    {
        // Font and Texture2D are structs, so the mipmap count is changed in a copy. It must be
        // stored back, and callers must use the returned font. The mipmaps come first because
        // trilinear filtering reads them.
        var t = f.Texture;
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        f.Texture = t;
        return f;
    }

    private static RColor C(EColor c) => new(c.R, c.G, c.B, c.A);

    private static EColor Tint(EColor c, float k) => new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);

    /// <summary>
    /// With an amount from 0 to 1 no channel passes 255, so no clamp is needed: 100 with 0.18 gives
    /// 127.9, cut to 127.
    /// </summary>
    private static EColor Lighten(EColor c, float amount) => new(
        (byte)(c.R + ((255 - c.R) * amount)), (byte)(c.G + ((255 - c.G) * amount)), (byte)(c.B + ((255 - c.B) * amount)), c.A);

    private Rectangle Px(Rect r) => new(r.X * sx, r.Y * sy, r.Width * sx, r.Height * sy);

    private void DrawElement(UIElement e, Rect r, double time)
    {
        switch (e)
        {
            case Slider s:
                DrawSlider(s, r);
                break;
            case Toggle t:
                DrawToggle(t, r);
                break;
            case InputField f:
                DrawInput(f, r, time);
                break;
            // A Button is an Image too, so its case must stand before the Image case.
            case Button b:
                DrawImage(b, r, StateColor(b, b.Color));
                break;
            case Image img:
                DrawImage(img, r, img.Color);
                break;
            case Label l:
                DrawLabel(l.Text, l.FontSize, l.Color, l.Align, l.RichText, r);
                break;
            case Drawing d:
                painter.Draw(d, r, sx, sy);
                break;
        }
    }

    /// <summary>Hover lightens, pressed darkens, a switched-off control fades.</summary>
    private static EColor StateColor(Selectable s, EColor c)
    {
        // Tested first, so a switched-off control shows neither hover nor press.
        if (!s.Interactable)
        {
            return Tint(c, 0.6f).WithAlpha((byte)(c.A / 2));
        }

        // Dark only while the pointer is still on the control, in line with UiInput, where a
        // release elsewhere makes no click.
        if (s.Pressed && s.Hovered)
        {
            return Tint(c, 0.7f);
        }

        return s.Hovered ? Lighten(c, 0.18f) : c;
    }

    private void DrawImage(Image img, Rect r, EColor color)
    {
        if (color.A == 0)
        {
            return;
        }

        var px = Px(r);
        var fill = Math.Clamp(img.FillAmount, 0f, 1f);
        if (img.Sprite is { } name && Sprite(name) is { } tex)
        {
            // Source and target are cut by the same share, so the sprite is cropped and not
            // squeezed: at 0.25 a texture 400 wide shows its left 100 pixels.
            var src = new Rectangle(0, 0, tex.Width * fill, tex.Height);
            var dst = px with { Width = px.Width * fill };
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, C(color));
            return;
        }

        // Reached without a sprite name or when the sprite could not be loaded: a flat rectangle
        // stands in.
        Raylib.DrawRectangleRec(px with { Width = px.Width * fill }, C(color));
    }

    private void DrawSlider(Slider s, Rect r)
    {
        var px = Px(r);
        // Centred in the height, with 35% above and below: a slider 40 pixels high has its track
        // from 14 to 26.
        var track = new Rectangle(px.X, px.Y + (px.Height * 0.35f), px.Width, px.Height * 0.3f);
        // A fully transparent colour counts as not set and gets the default grey; DrawToggle does
        // the same.
        Raylib.DrawRectangleRec(track, C(StateColor(s, s.Color.A == 0 ? new EColor(60, 64, 76) : s.Color)));
        var fill = track with { Width = track.Width * Math.Clamp(s.Normalized, 0f, 1f) };
        Raylib.DrawRectangleRec(fill, C(StateColor(s, UiBuilder.AccentColor)));
        // The knob is centred on the end of the fill, so at 0 and 1 half of it reaches past the
        // track.
        var knob = new Vector2(px.X + fill.Width, px.Y + (px.Height / 2));
        var radius = Math.Max(4f, px.Height * 0.45f);
        Raylib.DrawCircleV(knob, radius, C(StateColor(s, new EColor(235, 238, 245))));
    }

    private void DrawToggle(Toggle t, Rect r)
    {
        var px = Px(r);
        var side = Math.Min(px.Width, px.Height);
        // A square of the shorter side, at the left and centred in the height: 200x40 gives a
        // 40-pixel box, with the mark inset by 8.8.
        var box = new Rectangle(px.X, px.Y + ((px.Height - side) / 2), side, side);
        Raylib.DrawRectangleRec(box, C(StateColor(t, t.Color.A == 0 ? new EColor(60, 64, 76) : t.Color)));
        if (t.IsOn)
        {
            var inset = side * 0.22f;
            Raylib.DrawRectangleRec(new Rectangle(box.X + inset, box.Y + inset, side - (2 * inset), side - (2 * inset)), C(UiBuilder.AccentColor));
        }
    }

    private void DrawInput(InputField f, Rect r, double time)
    {
        var focused = f.Focused;
        var bg = StateColor(f, f.Color);
        Raylib.DrawRectangleRec(Px(r), C(bg));
        if (focused)
        {
            Raylib.DrawRectangleLinesEx(Px(r), Math.Max(1f, 3f * sy), C(UiBuilder.AccentColor));
        }

        var pad = 14f;
        var inner = new Rect(r.X + pad, r.Y, Math.Max(0, r.Width - (2 * pad)), r.Height);
        var shown = f.DisplayText;
        // The name refers to the text: a background averaging over 140 gets dark text, others
        // white. bg already includes the hover and pressed looks.
        var dark = (bg.R + bg.G + bg.B) / 3 > 140;
        var textColor = dark ? new EColor(20, 22, 28) : EColor.White;
        // Clips to the padded box, since the shifted text below can start left of it.
        Raylib.BeginScissorMode((int)(inner.X * sx), (int)(r.Y * sy), (int)(inner.Width * sx), (int)(r.Height * sy));
        if (shown.Length == 0 && !focused)
        {
            DrawRun(f.Placeholder, f.FontSize, textColor.WithAlpha(120), false, inner.X, inner.Y + ((inner.Height - f.FontSize) / 2));
        }
        else
        {
            // Keep the caret in view: scroll the text left when it runs past the box.
            var caretX = Measure(shown[..Math.Clamp(f.Caret, 0, shown.Length)], f.FontSize);
            // With the caret at 310 in a box 300 wide the shift is 14, which puts the caret at 296
            // and leaves 4 for its bar.
            var shift = Math.Max(0, caretX - inner.Width + 4);
            var y = inner.Y + ((inner.Height - f.FontSize) / 2);
            DrawRun(shown, f.FontSize, textColor, false, inner.X - shift, y);
            // Blinks: the caret shows for the first 0.55 s of each second.
            if (focused && (time % 1.0) < 0.55)
            {
                var cx = (inner.X - shift + caretX) * sx;
                Raylib.DrawRectangleRec(new Rectangle(cx, y * sy, Math.Max(1f, 2.5f * sy), f.FontSize * 1.1f * sy), C(textColor));
            }
        }

        Raylib.EndScissorMode();
    }

    private void DrawLabel(string text, float size, EColor color, TextAlign align, bool rich, Rect r)
    {
        if (text.Length == 0)
        {
            return;
        }

        var runs = RichText.Parse(text, size, color, rich);
        var lines = RichText.Layout(runs, Measure, r.Width);
        var total = lines.Sum(l => l.Height);
        // Centres the block of lines: 60 of text in a height of 100 leaves 20 above. Taller text
        // runs over equally at top and bottom.
        var y = r.Y + ((r.Height - total) / 2);
        foreach (var line in lines)
        {
            var x = align switch
            {
                TextAlign.Center => r.X + ((r.Width - line.Width) / 2),
                TextAlign.Right => r.X + r.Width - line.Width,
                _ => r.X,
            };
            var lineTop = y + ((line.Height - line.MaxSize) / 2);
            // A run of size 20 beside one of 40 starts 20 * 0.78 = 15.6 lower.
            foreach (var (run, rx, _) in line.Runs)
            {
                // Smaller runs sit on the line's baseline.
                DrawRun(run.Text, run.Size, run.Color, run.Bold, x + rx, lineTop + ((line.MaxSize - run.Size) * 0.78f));
            }

            y += line.Height;
        }
    }

    private void DrawRun(string text, float size, EColor color, bool isBold, float x, float y)
    {
        if (text.Length == 0 || color.A == 0)
        {
            return;
        }

        // Letter spacing is 0 here as in Measure; a different value would break the laid-out
        // widths and the caret position.
        Raylib.DrawTextEx(isBold ? bold : font, text, new Vector2(x * sx, y * sy), size * sy, 0, C(color));
    }

    private Texture2D? Sprite(string name)
    {
        if (sprites.TryGetValue(name, out var t))
        {
            return t;
        }

        var path = Path.Combine(spriteDir, name + ".png");
        Texture2D? tex = null;
        if (File.Exists(path))
        {
            var loaded = Raylib.LoadTexture(path);
            // Raylib returns id 0 for a file it cannot load and throws nothing; tex then stays
            // null.
            if (loaded.Id != 0)
            {
                Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
                tex = loaded;
            }
        }

        // Stored on failure too, so a file added later is not picked up by this renderer.
        sprites[name] = tex;
        return tex;
    }
}
