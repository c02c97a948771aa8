/*
 * Paints the UI widgets with raylib: images, controls and text, scaled from canvas units to window
 * pixels. Draw is the entry point for each frame; it passes the window size to the UI, makes sure
 * the font is there, then sends each visible object through DrawObject, which paints image,
 * control and text in that order. Textures, the font and wrapped lines are cached in the painter's
 * fields, so files are read and texts wrapped on first use and not every frame. Prepare may be
 * called earlier to load the font ahead of time. Dispose releases the textures and font, and has
 * to run while the window is still open, since they live on the graphics card.
 */
using System.Numerics;
using Raylib_cs;
using Wandbound.Runtime;
using RColor = Raylib_cs.Color;
using UiColor = Wandbound.Runtime.Color;

namespace Wandbound.Desktop.Ui;

/// <summary>
/// Draws the engine's active canvases over the 3D view, lowest sort order first, each widget in
/// hierarchy order. Canvas units become window pixels by <see cref="UiSystem.ScaleFactor"/>; the canvas
/// covers the whole window, so nothing is cut off and edge-anchored widgets follow the window's edges.
/// Create it after the window is open; textures and the font live until <see cref="Dispose"/>.
/// </summary>
internal sealed class CanvasPainter : IDisposable
{
    // Drawn large and scaled down, so text stays crisp at the common window sizes.
    private const int FontBaseSize = 64;

    /// <summary>
    /// Colour of the frame around the focused button.
    /// </summary>
    private static readonly RColor FocusColor = new(255, 210, 80, 255);

    /// <summary>
    /// Kept as an absolute path, because Texture compares the start of absolute picture paths with
    /// it.
    /// </summary>
    private readonly string contentRoot;
    private readonly string? fontPath;
    /// <summary>
    /// Keyed by the picture's path as the widget gives it. A null value records a picture that
    /// could not be loaded, so it is neither tried nor warned about again.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    /// <summary>
    /// Letter spacing is not in the key, because for the font in use it follows from the size.
    /// </summary>
    private readonly Dictionary<(string Text, float Size, float Width), string[]> wrapped = [];
    private Font font;
    /// <summary>
    /// Says that loading was attempted, not that the font at fontPath was usable; fontIsDefault
    /// tells which one is in use.
    /// </summary>
    private bool fontLoaded;
    /// <summary>
    /// Decides the letter spacing, and keeps Dispose from unloading a font that belongs to raylib.
    /// </summary>
    private bool fontIsDefault = true;
    /// <summary>
    /// Warnings raised by Prepare, which has no engine to log to; the next Draw logs them.
    /// </summary>
    private readonly List<string> pendingWarnings = [];
    /// <summary>
    /// The player's text scale, copied from the UI at each Draw for DrawText to use.
    /// </summary>
    private float textScale = 1f;

    /// <param name="contentRoot">The content folder the images' picture paths are relative to.</param>
    /// <param name="fontPath">A TTF or OTF font with the Finnish and Swedish letters; null or missing uses raylib's built-in font.</param>
    public CanvasPainter(string contentRoot, string? fontPath)
    {
        this.contentRoot = Path.GetFullPath(contentRoot);
        this.fontPath = fontPath;
    }

    /// <summary>Letters the font is loaded with: ASCII, Latin-1 (ä ö å Ä Ö Å é ü …) and the typographic marks dialogue uses.</summary>
    internal static int[] Codepoints { get; } =
    [
        .. Enumerable.Range(32, 95),
        .. Enumerable.Range(160, 96),
        0x0160, 0x0161, 0x017D, 0x017E, 0x0152, 0x0153,
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2026, 0x20AC, 0x2022,
    ];

    /// <summary>Loads the font now rather than at the first draw; its warnings go to the log then.</summary>
    public void Prepare() => EnsureFont(null);

    /// <summary>Draws every active canvas for a window of the given size (call between BeginDrawing and EndDrawing).</summary>
    public void Draw(Engine engine, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var ui = engine.Ui;
        // Set before the scale and the widgets' rects are read below, so that they are asked for
        // with this window's size known.
        ui.ScreenSize = new Vector2(screenWidth, screenHeight);
        EnsureFont(engine);
        foreach (var warning in pendingWarnings)
        {
            engine.Logger.Warning(warning);
        }

        pendingWarnings.Clear();
        var scale = ui.ScaleFactor;
        textScale = ui.TextScale;
        // Nothing is sorted here: the order of the canvases and their objects is the painting
        // order, and later ones cover earlier ones.
        foreach (var canvas in ui.Canvases)
        {
            foreach (var obj in canvas.VisibleObjects())
            {
                DrawObject(engine, obj, scale);
            }
        }
    }

    public void Dispose()
    {
        foreach (var texture in textures.Values)
        {
            if (texture is { } t)
            {
                Raylib.UnloadTexture(t);
            }
        }

        textures.Clear();
        // The built-in font is raylib's own and is released with the window.
        if (fontLoaded && !fontIsDefault)
        {
            Raylib.UnloadFont(font);
        }

        // With this cleared and the textures emptied, a second Dispose unloads nothing.
        fontLoaded = false;
    }

    /// <summary>Splits a text into lines no wider than <paramref name="maxWidth"/>, breaking at blanks (a longer word gets a line of its own).</summary>
    internal static List<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        // Fills each line greedily. With a width of 10 and one unit a letter, "the old oak door"
        // breaks before "oak", since "the old oak" measures 11, and gives "the old" and "oak
        // door". Runs of blanks shrink to one.
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // The length test keeps a word that is too wide by itself from leaving an empty
                // line before it.
                if (line.Length > 0 && measure(candidate) > maxWidth)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }

            // Adds the last line of the paragraph, and for an empty paragraph an empty line, so
            // blank lines in the text keep their height.
            lines.Add(line);
        }

        return lines;
    }

    private static Rectangle ToScreen(RectF r, float scale) => new(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);

    /// <summary>
    /// Clamps each channel, then adds a half so that the cast rounds: 0.5 gives 128, and 1 gives
    /// 255.5, which is cut to 255.
    /// </summary>
    private static RColor ToRaylib(UiColor c) =>
        new((byte)((Math.Clamp(c.R, 0f, 1f) * 255) + 0.5f), (byte)((Math.Clamp(c.G, 0f, 1f) * 255) + 0.5f), (byte)((Math.Clamp(c.B, 0f, 1f) * 255) + 0.5f), (byte)((Math.Clamp(c.A, 0f, 1f) * 255) + 0.5f));

    /// <summary>The look of a control's state on its colour: dimmed when it cannot be used, darker held, lighter under the pointer.</summary>
    private static UiColor Tint(UiColor c, UiControl? control)
    {
        if (control == null)
        {
            return c;
        }

        // The order ranks the states: a control that cannot be used looks dimmed even when pressed
        // or hovered, and pressed wins over hovered.
        if (!control.Interactable)
        {
            return new UiColor(c.R * 0.6f, c.G * 0.6f, c.B * 0.6f, c.A * 0.7f);
        }

        if (control.IsPressed)
        {
            return new UiColor(c.R * 0.75f, c.G * 0.75f, c.B * 0.75f, c.A);
        }

        // White takes the colour's own alpha, so only brightness changes: a channel of 0.5 becomes
        // 0.59.
        return control.IsHovered ? UiColor.Lerp(c, UiColor.White with { A = c.A }, 0.18f) : c;
    }

    /// <summary>
    /// Returns the first enabled control in component order. A widget whose controls are all
    /// disabled is drawn as if it had none.
    /// </summary>
    private static UiControl? ControlOf(GameObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c is UiControl { IsActiveAndEnabled: true } control)
            {
                return control;
            }
        }

        return null;
    }

    /// <summary>
    /// Paints from back to front, so the text lands on top of the image and the control.
    /// </summary>
    private void DrawObject(Engine engine, GameObject obj, float scale)
    {
        var rect = UiSystem.RectOf(obj);
        var screen = ToScreen(rect, scale);
        var control = ControlOf(obj);
        var image = obj.GetComponent<UiImage>() is { IsActiveAndEnabled: true } i ? i : null;

        if (image != null)
        {
            // Only the two button kinds show their state on the image; under a slider or joystick
            // it keeps its own colour.
            DrawImage(engine, image, screen, Tint(image.Color, control is UiButton or OnScreenButton ? control : null));
        }

        switch (control)
        {
            case UiButton button:
                // A button without an image gets a plain rounded plate, so it can still be seen.
                if (image == null)
                {
                    Raylib.DrawRectangleRounded(screen, 0.25f, 6, ToRaylib(Tint(new UiColor(0.12f, 0.14f, 0.2f, 0.85f), button)));
                }

                if (button.IsFocused)
                {
                    // The frame sits outside the button and grows with the scale, but is never
                    // thinner than 2 pixels: at scale 2 it is 6 out and 6 thick, at 0.5 it is 1.5
                    // out and 2 thick.
                    var pad = 3 * scale;
                    Raylib.DrawRectangleLinesEx(new Rectangle(screen.X - pad, screen.Y - pad, screen.Width + (2 * pad), screen.Height + (2 * pad)), MathF.Max(2, 3 * scale), FocusColor);
                }

                break;
            case UiSlider slider:
                DrawSlider(slider, screen);
                break;
            case OnScreenJoystick stick:
                DrawJoystick(stick, rect, scale, image == null);
                break;
            // With an image the pressed look is already in its tint; without one, a circle as wide
            // as the shorter side stands in and turns more opaque when held.
            case OnScreenButton onScreen when image == null:
                var centre = new Vector2(screen.X + (screen.Width / 2), screen.Y + (screen.Height / 2));
                Raylib.DrawCircleV(centre, MathF.Min(screen.Width, screen.Height) / 2, new RColor(255, 255, 255, onScreen.IsPressed ? 140 : 70));
                break;
        }

        if (obj.GetComponent<UiText>() is { IsActiveAndEnabled: true } text)
        {
            DrawText(text, screen, scale, dimmed: control is { Interactable: false });
        }
    }

    private void DrawImage(Engine engine, UiImage image, Rectangle screen, UiColor color)
    {
        // Leaves before the picture is looked up, so an invisible image loads no file.
        if (color.A <= 0f)
        {
            return;
        }

        var tint = ToRaylib(color);
        // No picture, or one that cannot be loaded, gives a rectangle filled with the image's
        // colour.
        if (string.IsNullOrEmpty(image.Picture) || Texture(engine, image.Picture) is not { } texture)
        {
            Raylib.DrawRectangleRec(screen, tint);
            return;
        }

        var dest = screen;
        // Fits the whole picture inside the rect and centres it. A 200 by 100 picture in a 300 by
        // 100 rect stays 200 wide and moves 50 right; in a 100 by 100 rect it becomes 50 high and
        // moves 25 down. The height tests keep both divisions from dividing by zero.
        if (image.PreserveAspect && texture.Height > 0 && screen.Height > 0)
        {
            var aspect = (float)texture.Width / texture.Height;
            if (screen.Width / screen.Height > aspect)
            {
                dest.Width = screen.Height * aspect;
                dest.X += (screen.Width - dest.Width) / 2;
            }
            else
            {
                dest.Height = screen.Width / aspect;
                dest.Y += (screen.Height - dest.Height) / 2;
            }
        }

        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, Vector2.Zero, 0f, tint);
        // The overlay is stretched over the same area as the picture, so the two line up. It is
        // optional: a missing file draws nothing and logs nothing.
        if (!string.IsNullOrEmpty(image.Overlay) && Texture(engine, image.Overlay, optional: true) is { } overlay)
        {
            Raylib.DrawTexturePro(overlay, new Rectangle(0, 0, overlay.Width, overlay.Height), dest, Vector2.Zero, 0f, tint);
        }
    }

    private static void DrawSlider(UiSlider slider, Rectangle screen)
    {
        // The track is a quarter of the height but at least 4 pixels: a slider 40 high has a track
        // of 10, starting 15 down.
        var trackHeight = MathF.Max(4, screen.Height * 0.25f);
        var track = new Rectangle(screen.X, screen.Y + ((screen.Height - trackHeight) / 2), screen.Width, trackHeight);
        var filled = track with { Width = track.Width * slider.NormalizedValue };
        Raylib.DrawRectangleRounded(track, 1f, 6, ToRaylib(Tint(new UiColor(0.1f, 0.1f, 0.12f, 0.8f), slider)));
        Raylib.DrawRectangleRounded(filled, 1f, 6, ToRaylib(Tint(new UiColor(0.85f, 0.72f, 0.35f), slider)));
        // The handle is centred on the end of the filled part, so at either end of the range half
        // of it reaches past the track.
        var handle = new Vector2(filled.X + filled.Width, screen.Y + (screen.Height / 2));
        Raylib.DrawCircleV(handle, screen.Height * 0.45f, ToRaylib(Tint(UiColor.White, slider)));
    }

    private static void DrawJoystick(OnScreenJoystick stick, RectF rect, float scale, bool drawBase)
    {
        // The stick reports its centre, radius and knob offset in canvas units, so each is
        // multiplied by the scale before drawing.
        var centre = rect.Center * scale;
        var radius = stick.RadiusIn(rect) * scale;
        if (drawBase)
        {
            Raylib.DrawCircleV(centre, radius, new RColor(255, 255, 255, 50));
            Raylib.DrawCircleLinesV(centre, radius, new RColor(255, 255, 255, 120));
        }

        Raylib.DrawCircleV(centre + (stick.KnobOffset * scale), radius * 0.42f, new RColor(255, 255, 255, stick.IsPressed ? 190 : 130));
    }

    private void DrawText(UiText text, Rectangle screen, float scale, bool dimmed)
    {
        var content = text.DisplayText;
        if (content.Length == 0 || text.Color.A <= 0f)
        {
            return;
        }

        // The player's text size, stepped back towards the text's own size where it would not fit its rect.
        string[] lines = [];
        // Starting values only: there is at least one size step, so the loop sets them all before
        // they are used.
        float size = 1, spacing = 0, lineHeight = 0;
        foreach (var grow in TextSizeSteps(textScale))
        {
            size = MathF.Max(1, text.FontSize * scale * grow);
            // The built-in font needs a gap of a tenth of its size between letters; a loaded font
            // brings its own spacing.
            spacing = fontIsDefault ? size / 10 : 0f;
            lines = text.WordWrap ? WrappedLines(content, size, spacing, screen.Width) : content.Split('\n');
            lineHeight = size * 1.15f;
            // The text's own size is accepted even when it overflows. At a player scale of 1.5 the
            // sizes tried are 1.5, 1.25 and 1, and the first that fits is kept.
            if (grow <= 1f || Fits(lines, size, spacing, lineHeight, screen))
            {
                break;
            }
        }

        var blockHeight = lineHeight * lines.Length;
        // Relies on the alignment values running row by row, three to a row: 5 means column 2 and
        // row 1, right and middle. Reordering them would move texts about.
        var (column, row) = ((int)text.Alignment % 3, (int)text.Alignment / 3);
        var y = screen.Y + (row switch { 0 => 0, 1 => (screen.Height - blockHeight) / 2, _ => screen.Height - blockHeight });
        var color = ToRaylib(dimmed ? text.Color with { A = text.Color.A * 0.55f } : text.Color);
        foreach (var line in lines)
        {
            var width = Raylib.MeasureTextEx(font, line, size, spacing).X;
            var x = screen.X + (column switch { 0 => 0, 1 => (screen.Width - width) / 2, _ => screen.Width - width });
            // Whole pixels keep the letters sharp. Only the drawn position is rounded, so the
            // error does not add up from line to line.
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
            y += lineHeight;
        }
    }

    /// <summary>The sizes tried for a text, largest first: the player's scale, halfway, the text's own.</summary>
    internal static float[] TextSizeSteps(float scale) => scale > 1f ? [scale, (scale + 1f) / 2, 1f] : [1f];

    private bool Fits(string[] lines, float size, float spacing, float lineHeight, Rectangle screen)
    {
        // One pixel of slack, here and for the width, keeps a tiny measuring difference from
        // shrinking the text.
        if (lineHeight * lines.Length > screen.Height + 1)
        {
            return false;
        }

        foreach (var line in lines)
        {
            if (Raylib.MeasureTextEx(font, line, size, spacing).X > screen.Width + 1)
            {
                return false;
            }
        }

        return true;
    }

    private string[] WrappedLines(string content, float size, float spacing, float width)
    {
        var key = (content, size, width);
        if (!wrapped.TryGetValue(key, out var lines))
        {
            // Changing texts and window sizes keep adding keys, so the cache is emptied when it
            // grows past 512 entries; lines still in use are wrapped again at their next draw.
            if (wrapped.Count > 512)
            {
                wrapped.Clear();
            }

            lines = [.. Wrap(content, width, s => Raylib.MeasureTextEx(font, s, size, spacing).X)];
            wrapped[key] = lines;
        }

        return lines;
    }

    private Texture2D? Texture(Engine engine, string picture, bool optional = false)
    {
        // A hit may hold null, which is the remembered failure and not a reason to load again.
        if (textures.TryGetValue(picture, out var cached))
        {
            return cached;
        }

        Texture2D? result = null;
        var full = Path.GetFullPath(Path.Combine(contentRoot, picture));
        // The full path has its ".." parts resolved, and the separator is part of the test, so
        // "../content2/a.png" does not pass for a folder named "content".
        if (!full.StartsWith(contentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            engine.Logger.Warning($"Picture '{picture}' is outside the content folder; drawn as a plain colour.");
        }
        else if (!File.Exists(full))
        {
            if (!optional)
            {
                engine.Logger.Warning($"Picture '{picture}' not found in '{contentRoot}'; drawn as a plain colour.");
            }
        }
        else
        {
            var texture = Raylib.LoadTexture(full);
            if (Raylib.IsTextureValid(texture))
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                result = texture;
            }
            else
            {
                engine.Logger.Warning($"Picture '{picture}' could not be decoded; drawn as a plain colour.");
            }
        }

        // Failures are stored too, which limits their warning to one for each picture.
        textures[picture] = result;
        return result;
    }

    private void EnsureFont(Engine? engine)
    {
        if (fontLoaded)
        {
            return;
        }

        // Set before the attempt, so a missing or unreadable font is tried once and not at every
        // draw.
        fontLoaded = true;
        font = Raylib.GetFontDefault();
        fontIsDefault = true;
        if (string.IsNullOrEmpty(fontPath))
        {
            return;
        }

        if (!File.Exists(fontPath))
        {
            Warn(engine, $"Font '{fontPath}' not found; the UI uses the built-in font.");
            return;
        }

        var loaded = Raylib.LoadFontEx(fontPath, FontBaseSize, Codepoints, Codepoints.Length);
        // A failed load can hand back raylib's built-in font, which counts as valid; comparing the
        // texture ids tells the two apart.
        if (Raylib.IsFontValid(loaded) && loaded.Texture.Id != font.Texture.Id)
        {
            Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
            font = loaded;
            fontIsDefault = false;
        }
        else
        {
            Warn(engine, $"Font '{fontPath}' could not be read; the UI uses the built-in font.");
        }
    }

    /// <summary>
    /// The engine is null only when called through Prepare; the warning then waits for the next
    /// Draw.
    /// </summary>
    private void Warn(Engine? engine, string warning)
    {
        if (engine == null)
        {
            pendingWarnings.Add(warning);
        }
        else
        {
            engine.Logger.Warning(warning);
        }
    }
}
