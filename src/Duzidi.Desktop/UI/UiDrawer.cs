/*
 * Turns a UI system's draw list into Raylib shape, texture and text calls. Draw stores the window
 * height, walks the list in order and dispatches each graphic by its type, then paints the
 * expanded dropdown lists last so they cover the rest. The per-type methods work in UI-space
 * rectangles and rely on small helpers that flip y with the stored height, so that height has to
 * be set before they run. Text shares one layout object that is refilled for each string, so a
 * layout must be drawn before the next one is made.
 */
using System.Numerics;
using Duzidi.Platform.UI;
using Raylib_cs;
using UiImage = Duzidi.Platform.UI.Image;

namespace Duzidi.Desktop.UI;

/// <summary>
/// Draws a scene's UI over the 3D view, back to front, with simple shapes: rounded boxes, circles and text in the
/// four faces. Converts from UI space (origin bottom-left) to the window's (origin top-left) here and nowhere else.
/// </summary>
public sealed class UiDrawer : IDisposable
{
    private static readonly Vector4 PanelColor = new(0.08f, 0.08f, 0.09f, 0.94f);
    private static readonly Vector4 TextColor = new(0.95f, 0.95f, 0.95f, 1f);
    private static readonly Vector4 Accent = new(0.75f, 0.12f, 0.1f, 1f);
    private readonly UiFonts _fonts;
    private readonly TextLayout _layout = new();
    private readonly RichText _plain = new();
    /// <summary>
    /// Set only when the constructor had to build its own sprite source; a source supplied by the
    /// caller stays the caller's to release.
    /// </summary>
    private readonly UiSprites? _ownSprites;
    private float _screenHeight;

    /// <summary>Draws with <paramref name="fonts"/>; without a sprite source, sprites come from the "textures" folder beside the fonts.</summary>
    public UiDrawer(UiFonts fonts, Func<string, Texture2D?>? sprites = null)
    {
        _fonts = fonts;
        if (sprites == null)
        {
            // The full path is taken first so that a relative folder still has a parent:
            // "content/fonts" leads to "content/textures". A folder without a parent gives null,
            // which leaves only generated sprites.
            var contentRoot = Path.GetDirectoryName(Path.GetFullPath(fonts.Folder));
            _ownSprites = new UiSprites(contentRoot == null ? null : Path.Combine(contentRoot, "textures"));
            sprites = _ownSprites.Get;
        }

        Sprites = sprites;
    }

    /// <summary>Finds a texture by sprite name; null draws the plain box instead.</summary>
    public Func<string, Texture2D?>? Sprites { get; set; }

    /// <summary>
    /// The fonts passed to the constructor stay loaded; releasing them is left to their owner.
    /// </summary>
    public void Dispose() => _ownSprites?.Dispose();

    /// <summary>Draws a soft shadow under light text so it reads over any scene.</summary>
    public bool TextShadow { get; set; } = true;

    /// <summary>Draws every graphic of <paramref name="ui"/>, then any open dropdown list on top.</summary>
    public void Draw(UiSystem ui)
    {
        _screenHeight = Raylib.GetScreenHeight();
        var list = ui.DrawList;
        for (var i = 0; i < list.Count; i++)
        {
            DrawGraphic(list[i]);
        }

        // Stays null when there is no mouse pointer, and then no row of an open list is
        // highlighted.
        var hover = ui.Pointers.GetPointer(PointerEventData.MousePointerId)?.Position;
        for (var i = 0; i < ui.ExpandedDropdowns.Count; i++)
        {
            DrawOpenList(ui.ExpandedDropdowns[i], hover);
        }
    }

    private void DrawGraphic(Graphic g)
    {
        switch (g)
        {
            case Label label:
                DrawLabel(label);
                break;
            case UiImage image:
                DrawImage(image);
                break;
            case Button button:
                DrawButton(button);
                break;
            case Slider slider:
                DrawSlider(slider);
                break;
            case Toggle toggle:
                DrawToggle(toggle);
                break;
            case Dropdown dropdown:
                DrawDropdown(dropdown);
                break;
            case Joystick joystick:
                DrawJoystick(joystick);
                break;
            default:
                // Any other kind of graphic shows as a square-cornered box in its own colour, or
                // not at all at zero alpha.
                if (g.color.W > 0f)
                {
                    Box(g.ScreenRect, g.color, 0f);
                }

                break;
        }
    }

    private void DrawImage(UiImage image)
    {
        var rect = image.FilledRect;
        if (TryTexture(image.sprite, out var texture))
        {
            var full = image.ScreenRect;
            // Comparing the filled rectangle with the full one recovers the visible share of each
            // axis. With 50 of 200 filled, fx is 0.25, and a texture 128 wide gives its left 32
            // pixels. An empty rectangle yields 0 instead of a division by zero.
            var fx = full.Width > 0 ? rect.Width / full.Width : 0f;
            var fy = full.Height > 0 ? rect.Height / full.Height : 0f;

            // The fill crops the texture from its left or bottom edge (texture rows run top-down).
            var source = new Rectangle(0, texture.Height * (1f - fy), texture.Width * fx, texture.Height * fy);
            // The fit uses the size of the cropped piece, not of the whole texture, so a partly
            // filled image keeps its proportions.
            var dest = image.preserveAspect ? Fit(rect, texture.Width * fx, texture.Height * fy) : rect;
            Raylib.DrawTexturePro(texture, source, ToScreen(dest), Vector2.Zero, 0f, ToColor(image.color));
            return;
        }

        // Reached only without a texture. ScaleFactor brings the corner radius to the same pixel
        // scale as the rectangle.
        Box(rect, image.color, image.cornerRadius * image.ScaleFactor);
    }

    private void DrawButton(Button button)
    {
        var rect = button.ScreenRect;
        var scale = button.ScaleFactor;
        var fill = button.color * button.CurrentTint;
        Box(rect, fill, button.cornerRadius * scale);
        // The outline's alpha follows the fill's, so a button faded to nothing loses its border
        // too. The width never drops below one pixel.
        Outline(rect, new Vector4(1f, 1f, 1f, 0.18f * fill.W), button.cornerRadius * scale, MathF.Max(1f, 1.5f * scale));
        if (TryTexture(button.sprite, out var texture))
        {
            // The margin is 15% of the shorter side: a 100 by 40 button keeps 6 pixels free all
            // round, and a square icon is then drawn 28 by 28 in the middle.
            var inner = Inset(rect, MathF.Min(rect.Width, rect.Height) * 0.15f);
            var dest = Fit(inner, texture.Width, texture.Height);
            var source = new Rectangle(0, 0, texture.Width, texture.Height);
            // Only the state tint is applied, so the button's own colour does not stain the icon.
            Raylib.DrawTexturePro(texture, source, ToScreen(dest), Vector2.Zero, 0f, ToColor(button.CurrentTint));
        }
    }

    private void DrawSlider(Slider slider)
    {
        var rect = slider.ScreenRect;
        var horizontal = slider.direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        // Sizes come from the side across the direction of travel: a horizontal slider 40 high has
        // a track 12 thick and a knob of radius 18. At either end the knob's centre lies on the
        // rectangle's edge, so half of it reaches outside.
        var thickness = (horizontal ? rect.Height : rect.Width) * 0.3f;
        var knobRadius = (horizontal ? rect.Height : rect.Width) * 0.45f;
        var track = horizontal
            ? new UiRect(rect.X, rect.Center.Y - (thickness * 0.5f), rect.Width, thickness)
            : new UiRect(rect.Center.X - (thickness * 0.5f), rect.Y, thickness, rect.Height);
        Box(track, slider.trackColor, thickness * 0.5f);

        var t = slider.normalizedValue;
        var reversed = slider.direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        // Measured from the left or bottom edge whatever the direction. A right-to-left slider at
        // 0.25 gives 0.75, which on a width of 200 puts the knob at 150 and fills the last 50.
        var along = reversed ? 1f - t : t;
        var knob = horizontal
            ? new Vector2(rect.X + (rect.Width * along), rect.Center.Y)
            : new Vector2(rect.Center.X, rect.Y + (rect.Height * along));
        // The fill spans from the end where the value is zero to the knob. UI y grows upwards, so
        // a top-to-bottom slider starts at the track's Max corner.
        var fill = horizontal
            ? (reversed ? UiRect.FromMinMax(new Vector2(knob.X, track.Y), track.Max) : UiRect.FromMinMax(track.Min, new Vector2(knob.X, track.Max.Y)))
            : (reversed ? UiRect.FromMinMax(new Vector2(track.X, knob.Y), track.Max) : UiRect.FromMinMax(track.Min, new Vector2(track.Max.X, knob.Y)));
        Box(fill, slider.fillColor * slider.CurrentTint, thickness * 0.5f);
        Circle(knob, knobRadius, new Vector4(0f, 0f, 0f, 0.35f), offset: 1.5f);
        Circle(knob, knobRadius, slider.color * slider.CurrentTint);
    }

    private void DrawToggle(Toggle toggle)
    {
        var rect = toggle.ScreenRect;
        var side = MathF.Min(rect.Width, rect.Height);
        // The box is a square at the left end, centred vertically, whatever the width of the
        // toggle.
        var box = new UiRect(rect.X, rect.Center.Y - (side * 0.5f), side, side);
        Box(box, toggle.color * toggle.CurrentTint, side * 0.2f);
        Outline(box, new Vector4(0f, 0f, 0f, 0.35f), side * 0.2f, MathF.Max(1f, side * 0.05f));
        if (toggle.isOn)
        {
            Box(Inset(box, side * 0.22f), toggle.checkColor, side * 0.12f);
        }
    }

    private void DrawDropdown(Dropdown dropdown)
    {
        var rect = dropdown.ScreenRect;
        var radius = rect.Height * 0.2f;
        Box(rect, dropdown.color * dropdown.CurrentTint, radius);
        Outline(rect, new Vector4(0f, 0f, 0f, 0.3f), radius, MathF.Max(1f, rect.Height * 0.03f));

        // Caret on the right, pointing down (up while open).
        var size = rect.Height * 0.18f;
        // UI y grows upwards, so the negative tip of a closed dropdown puts the point below the
        // base. At a height of 50 the size is 9, the base lies 4.5 above the centre and the point
        // 4.5 below.
        var c = new Vector2(rect.Max.X - (rect.Height * 0.45f), rect.Center.Y);
        var tip = dropdown.IsExpanded ? size : -size;
        var a = ToScreen(new Vector2(c.X - size, c.Y - (tip * 0.5f)));
        var b = ToScreen(new Vector2(c.X + size, c.Y - (tip * 0.5f)));
        var p = ToScreen(new Vector2(c.X, c.Y + (tip * 0.5f)));
        var caret = ToColor(new Vector4(0.1f, 0.1f, 0.1f, 0.85f));
        // Raylib culls triangles wound the wrong way, and the winding changes when the caret
        // flips. Submitting both orders keeps it visible in either state.
        Raylib.DrawTriangle(a, p, b, caret);
        Raylib.DrawTriangle(a, b, p, caret);

        if (dropdown.captionText == null)
        {
            // The text area ends 0.8 of the height from the right edge, while the caret begins at
            // 0.63, so the two do not meet.
            var caption = new UiRect(rect.X + (rect.Height * 0.3f), rect.Y, rect.Width - (rect.Height * 1.1f), rect.Height);
            DrawPlainText(dropdown.CaptionText, caption, rect.Height * 0.45f, new Vector4(0.1f, 0.1f, 0.1f, 1f));
        }
    }

    private void DrawOpenList(Dropdown dropdown, Vector2? hover)
    {
        // Without options there is no first or last row to measure the panel from.
        if (dropdown.options.Count == 0)
        {
            return;
        }

        var first = dropdown.GetItemRect(0);
        var last = dropdown.GetItemRect(dropdown.options.Count - 1);
        // Taking the minimum and maximum of both end rows gives the right panel whether the rows
        // run up or down.
        var panel = UiRect.FromMinMax(Vector2.Min(first.Min, last.Min), Vector2.Max(first.Max, last.Max));
        // A negative inset enlarges the rectangle, leaving a dark rim two pixels wide around the
        // panel drawn over it.
        Box(Inset(panel, -2f), new Vector4(0f, 0f, 0f, 0.4f), first.Height * 0.2f);
        Box(panel, PanelColor, first.Height * 0.2f);
        for (var i = 0; i < dropdown.options.Count; i++)
        {
            var item = dropdown.GetItemRect(i);
            // Both the pointer position and the row are in UI space, so they are compared before
            // any flip.
            if (hover is { } h && item.Contains(h))
            {
                Box(Inset(item, 2f), new Vector4(1f, 1f, 1f, 0.12f), item.Height * 0.15f);
            }

            if (i == dropdown.value)
            {
                Box(new UiRect(item.X + 4f, item.Y + (item.Height * 0.2f), 4f, item.Height * 0.6f), Accent, 2f);
            }

            // At least 14 pixels keeps the text clear of the selection bar, which ends 8 pixels
            // into the row.
            var pad = MathF.Max(14f, item.Height * 0.45f);
            var text = new UiRect(item.X + pad, item.Y, item.Width - (2f * pad), item.Height);
            DrawPlainText(dropdown.options[i], text, item.Height * 0.45f, TextColor);
        }
    }

    private void DrawJoystick(Joystick joystick)
    {
        var rect = joystick.ScreenRect;
        var centre = rect.Center;
        var radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
        Circle(centre, radius, joystick.color * new Vector4(0.12f, 0.12f, 0.14f, 0.45f));
        var ring = ToColor(joystick.color * new Vector4(1f, 1f, 1f, 0.45f));
        var width = MathF.Max(1.5f, radius * 0.02f);
        // The ring grows inwards from the radius, so it stays within the disc.
        Raylib.DrawRing(ToScreen(centre), radius - width, radius, 0f, 360f, 48, ring);
        // A resting stick stays faint so it does not light up the dark; a held one shows where the thumb is.
        var handle = joystick.handleColor * new Vector4(1f, 1f, 1f, joystick.IsHeld ? 1f : 0.4f);
        // The offset is added in UI space, so a positive y moves the knob up on screen.
        var knob = centre + joystick.HandleOffset;
        Circle(knob, radius * 0.4f, new Vector4(0f, 0f, 0f, 0.3f * handle.W), offset: width);
        Circle(knob, radius * 0.4f, handle);
        Raylib.DrawRing(ToScreen(knob), radius * 0.4f - width, radius * 0.4f, 0f, 360f, 32, ToColor(new Vector4(1f, 1f, 1f, 0.5f * handle.W)));
    }

    private void DrawLabel(Label label)
    {
        if (string.IsNullOrEmpty(label.text) || label.color.W <= 0f)
        {
            return;
        }

        var rect = label.ScreenRect;
        var scale = label.ScaleFactor;
        // The same scale must go to the layout and to DrawLayout: piece positions come back
        // already scaled, but style sizes do not.
        _layout.Layout(label.VisibleText, label.Runs, _fonts, rect.Width, rect.Height, label.alignment, label.wrap, scale);
        DrawLayout(label.VisibleText, rect, scale);
    }

    private void DrawPlainText(string text, UiRect box, float pixelSize, Vector4 color)
    {
        // The size is already in pixels, hence the scale of 1 below. Rich text is off, so markup
        // in an option is not interpreted.
        _plain.Parse(text, new TextStyle(false, false, color, pixelSize), richText: false);
        _layout.Layout(_plain.VisibleText, _plain.Runs, _fonts, box.Width, box.Height, TextAlignment.MiddleLeft, wrap: false);
        DrawLayout(_plain.VisibleText, box, 1f);
    }

    private void DrawLayout(string text, UiRect box, float scale)
    {
        // Max.Y is the box's upper edge in UI space; pieces are placed downwards from it. In a
        // window 720 high, a box reaching 700 starts at 20.
        var top = _screenHeight - box.Max.Y;
        var pieces = _layout.Pieces;
        for (var p = 0; p < pieces.Count; p++)
        {
            var piece = pieces[p];
            var font = _fonts[piece.Style.Face];
            var size = piece.Style.Size * scale;
            var glyphScale = size / font.BaseSize;

            // Glyphs sit a little low in the line box; centre the em within the line height.
            var y = top + piece.Y + (size * (UiFonts.LineSpacing - 1f) * 0.5f);
            var c = piece.Style.Color;
            // Perceived brightness decides on the shadow: pure green at 0.587 gets one, pure red
            // at 0.299 does not.
            var light = (0.299f * c.X) + (0.587f * c.Y) + (0.114f * c.Z) > 0.5f;
            if (TextShadow && light)
            {
                // One pixel up to size 18, two at 36. The shadow is drawn first so the text covers
                // it.
                var shadow = MathF.Max(1f, size / 18f);
                var shade = new Vector4(0f, 0f, 0f, 0.55f * piece.Style.Color.W);
                DrawGlyphs(text, piece, font, box.X + piece.X + shadow, y + shadow, size, glyphScale, shade);
            }

            DrawGlyphs(text, piece, font, box.X + piece.X, y, size, glyphScale, piece.Style.Color);
        }
    }

    private static void DrawGlyphs(string text, in TextPiece piece, Font font, float x, float y, float size, float glyphScale, Vector4 color)
    {
        var tint = ToColor(color);
        for (var i = piece.Start; i < piece.Start + piece.Length; i++)
        {
            var c = text[i];
            // Text is walked by UTF-16 unit, so a character outside the basic plane shows as two
            // question marks.
            if (char.IsSurrogate(c))
            {
                c = '?';
            }

            if (!char.IsWhiteSpace(c) && !char.IsControl(c))
            {
                // Only the drawn position is rounded to whole pixels; x keeps its fraction so that
                // rounding errors do not add up along the line.
                Raylib.DrawTextCodepoint(font, c, new Vector2(MathF.Round(x), MathF.Round(y)), size, tint);
            }

            // Blanks advance too, by the same measure UiFonts.MeasureWidth uses, which keeps drawn
            // text in step with its measured width.
            x += UiFonts.Advance(font, c) * glyphScale;
        }
    }

    private bool TryTexture(string sprite, out Texture2D texture)
    {
        texture = default;
        if (string.IsNullOrEmpty(sprite) || Sprites == null)
        {
            return false;
        }

        var found = Sprites(sprite);
        // A texture with id 0 was never loaded, so it counts as missing just like null.
        if (found is not { } t || t.Id == 0)
        {
            return false;
        }

        texture = t;
        return true;
    }

    private void Box(UiRect rect, Vector4 color, float radius)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || color.W <= 0f)
        {
            return;
        }

        var r = ToScreen(rect);
        var side = MathF.Min(rect.Width, rect.Height);
        if (radius <= 0.5f || side <= 0f)
        {
            Raylib.DrawRectangleRec(r, ToColor(color));
            return;
        }

        // Raylib expects roundness as a share of half the shorter side: radius 10 on a side of 40
        // gives 0.5, and 20 or more gives fully round ends.
        Raylib.DrawRectangleRounded(r, Math.Clamp(2f * radius / side, 0f, 1f), 8, ToColor(color));
    }

    private void Outline(UiRect rect, Vector4 color, float radius, float thickness)
    {
        var side = MathF.Min(rect.Width, rect.Height);
        if (side <= 0f || color.W <= 0f)
        {
            return;
        }

        Raylib.DrawRectangleRoundedLinesEx(ToScreen(rect), Math.Clamp(2f * radius / side, 0f, 1f), 8, thickness, ToColor(color));
    }

    private void Circle(Vector2 centre, float radius, Vector4 color, float offset = 0f)
    {
        if (radius > 0f && color.W > 0f)
        {
            // The offset is added after the flip, in window space, so a positive value moves the
            // circle down.
            Raylib.DrawCircleV(ToScreen(centre) + new Vector2(0f, offset), radius, ToColor(color));
        }
    }

    /// <summary>
    /// A UI rectangle's Y is its bottom edge but Raylib wants the top: Y 100 and height 50 in a
    /// window 720 high become 570.
    /// </summary>
    private Rectangle ToScreen(UiRect r) => new(r.X, _screenHeight - r.Y - r.Height, r.Width, r.Height);

    private Vector2 ToScreen(Vector2 p) => new(p.X, _screenHeight - p.Y);

    private static UiRect Inset(UiRect r, float by) => new(r.X + by, r.Y + by, r.Width - (2f * by), r.Height - (2f * by));

    private static UiRect Fit(UiRect box, float width, float height)
    {
        if (width <= 0f || height <= 0f)
        {
            return box;
        }

        // The smaller ratio makes the whole content fit: 50 by 50 in a 200 by 100 box scales by 2
        // to 100 by 100, with 50 free on each side.
        var s = MathF.Min(box.Width / width, box.Height / height);
        var w = width * s;
        var h = height * s;
        return new UiRect(box.Center.X - (w * 0.5f), box.Center.Y - (h * 0.5f), w, h);
    }

    /// <summary>
    /// Clamping makes products of colour and tint above 1 saturate instead of wrapping in the byte
    /// cast.
    /// </summary>
    private static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(MathF.Round(c.X * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.Y * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.Z * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.W * 255f), 0f, 255f));
}
