/*
 * Turns the UI draw list into window draw calls, keeping the list's order. Draw gathers
 * neighbouring plain rectangles that share a clip into one run, and flushes it before anything
 * else is drawn, so batching does not change what covers what. Other images, raw images and texts
 * go to their own methods once the clip is set. Item rectangles count from the bottom left and the
 * window from the top left, so the methods flip y with the screen height Draw stores first.
 * DrawLabels stands apart: it needs neither the flip nor a clip.
 */
using System.Numerics;
using Fivefold.Engine.UI;
using Raylib_cs;
using EngineColor = Fivefold.Engine.Rendering.Color;
using EngineRect = Fivefold.Engine.Rendering.Rect;
using Font = Fivefold.Engine.UI.Font;
using Image = Fivefold.Engine.UI.Image;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// Draws the UI draw list in order: images (plain, from their sprite's texture, filled), raw
/// images and texts with their markup, outlines and a caret for the field being edited, each
/// clipped to its masks and faded by its canvas groups.
/// </summary>
internal sealed class UiRenderer
{
    private readonly FontLibrary fonts;
    private readonly TextureCache textures;
    private readonly RenderTargets targets;
    private readonly FlatMeshes meshes;
    private readonly RectBatch run = new();
    /// <summary>
    /// The clip of the rectangles waiting in the run; it means something only while the run holds
    /// any.
    /// </summary>
    private EngineRect? runClip;
    /// <summary>
    /// The clip now set in the window library, null when scissoring is off. SetClip compares
    /// against it, so scissoring during Draw has to go through SetClip.
    /// </summary>
    private EngineRect? scissor;
    private int screenHeight;

    public UiRenderer(FontLibrary fonts, TextureCache textures, RenderTargets targets, FlatMeshes meshes)
    {
        this.fonts = fonts;
        this.textures = textures;
        this.targets = targets;
        this.meshes = meshes;
    }

    public void Draw(IReadOnlyList<UiDrawItem> items, int width, int height, double time)
    {
        // Set before anything else, since ToWindow and SetClip flip y with it.
        screenHeight = height;
        scissor = null;
        foreach (var item in items)
        {
            var r = item.ScreenRect;
            if (!item.Visible || item.Graphic.IsDestroyed || r.width <= 0 || r.height <= 0)
            {
                continue;
            }
            // An image wholly off the window (the bar of a unit beyond its edge) shows nothing; text may overflow its rectangle.
            if (item.Graphic is not Text && (r.xMax < 0 || r.yMax < 0 || r.xMin > width || r.yMin > height))
            {
                continue;
            }
            var tint = item.Graphic.color * item.Graphic.tint;
            // Only images that come out as a plain rectangle join the run; PlainRect gives null
            // for the others, which fall through to the switch.
            if (item.Graphic is Image plain && PlainRect(plain, item, tint) is { } shape)
            {
                // Skipped before the clips are compared, so an invisible rectangle under another
                // clip does not cut the run in two.
                if (shape.color.A == 0)
                {
                    continue;
                }
                // A run is drawn under a single clip, so a rectangle with a different one first
                // sends out those waiting.
                if (run.Count > 0 && runClip != item.Clip)
                {
                    FlushRun();
                }
                runClip = item.Clip;
                run.Add(shape.rect, shape.color);
                continue;
            }
            // The waiting rectangles come earlier in the list, so they must be drawn before this
            // item or they would cover it.
            FlushRun();
            SetClip(item.Clip);
            switch (item.Graphic)
            {
                case Image image:
                    DrawImage(image, item, tint);
                    break;
                case RawImage raw:
                    DrawRaw(raw, item, tint);
                    break;
                case Text text:
                    DrawText(text, item, time);
                    break;
            }
        }
        // Draws what the last items left waiting, then turns scissoring off so that later drawing
        // is not cut to the last mask.
        FlushRun();
        SetClip(null);
    }

    private void FlushRun()
    {
        if (run.Count == 0)
        {
            return;
        }
        SetClip(runClip);
        run.Flush(meshes);
    }

    /// <summary>An image drawn as nothing but a coloured rectangle (no sprite, not a pie), and where; null for any other.</summary>
    private (Rectangle rect, Color color)? PlainRect(Image image, UiDrawItem item, EngineColor tint)
    {
        // The three fill methods form one pattern, so the check for a filled type governs them
        // all: a radial method on an image of another type still counts as plain.
        if (image.activeSprite is not null
            || (image.type == Image.Type.Filled && image.fillMethod is Image.FillMethod.Radial90 or Image.FillMethod.Radial180 or Image.FillMethod.Radial360))
        {
            return null;
        }
        var color = DesktopColors.ToRaylib(tint, item.Alpha);
        var shown = image.FilledRect(item.ScreenRect);
        // Nothing to draw is an empty rectangle: it neither draws nor breaks the run.
        return shown.width <= 0 || shown.height <= 0 ? (default, color with { A = 0 }) : (ToWindow(shown), color);
    }

    /// <summary>Immediate-mode labels: their rectangles already count from the top left.</summary>
    public void DrawLabels(IReadOnlyList<UiSystem.ImmediateLabel> labels)
    {
        foreach (var label in labels)
        {
            var runs = RichText.Parse(label.Text);
            var layout = TextLayout.Build(runs, label.FontSize, label.Position.width, 1f, label.Color);
            float y = label.Position.y;
            foreach (var line in layout.Lines)
            {
                foreach (var piece in line.Pieces)
                {
                    fonts.Draw(piece.Text, new Vector2(label.Position.x + piece.X, y), piece.Size, piece.Bold, piece.Italic, DesktopColors.ToRaylib(piece.Color));
                }
                // These labels count y downward, so the next line adds the height, where DrawText
                // subtracts it.
                y += line.Height;
            }
        }
    }

    private void SetClip(EngineRect? clip)
    {
        // Neighbouring items often share a mask, and an unchanged clip costs no library call.
        if (clip == scissor)
        {
            return;
        }
        if (scissor is not null)
        {
            Raylib.EndScissorMode();
        }
        scissor = clip;
        if (clip is { } c)
        {
            // The scissor wants whole pixels from the top left, so the clip's upper edge, yMax,
            // becomes its y.
            Raylib.BeginScissorMode((int)MathF.Floor(c.x), (int)MathF.Floor(screenHeight - c.yMax), (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
        }
    }

    /// <summary>
    /// The upper edge becomes the window's y: on a screen 600 high, a rectangle from y 100 to 150
    /// starts at 450 and ends at 500.
    /// </summary>
    private Rectangle ToWindow(EngineRect r) => new(r.x, screenHeight - r.yMax, r.width, r.height);

    private void DrawImage(Image image, UiDrawItem item, EngineColor tint)
    {
        var color = DesktopColors.ToRaylib(tint, item.Alpha);
        if (color.A == 0)
        {
            return;
        }
        var full = image.AspectRect(item.ScreenRect);
        if (image.type == Image.Type.Filled && image.fillMethod is Image.FillMethod.Radial90 or Image.FillMethod.Radial180 or Image.FillMethod.Radial360)
        {
            // Radial fills as a pie: the cooldown look of skill buttons.
            var center = new Vector2(full.center.X, screenHeight - full.center.Y);
            float radius = MathF.Min(full.width, full.height) / 2f;
            // The fill amount is a share of the method's full angle: 0.5 of Radial180 sweeps 90
            // degrees.
            float sweep = image.fillAmount * (image.fillMethod == Image.FillMethod.Radial360 ? 360f : image.fillMethod == Image.FillMethod.Radial180 ? 180f : 90f);
            // Angles start at the right and grow clockwise on screen, so -90 is straight up. A
            // sweep of 90 fills the upper right quarter.
            Raylib.DrawCircleSector(center, radius, -90f, -90f + sweep, 32, color);
            return;
        }
        var shown = image.FilledRect(full);
        if (shown.width <= 0 || shown.height <= 0)
        {
            return;
        }
        var sprite = image.activeSprite;
        var texture = textures.Get(sprite?.texture);
        // A sprite whose texture is missing or could not be decoded still shows, as a rectangle in
        // the image's colour.
        if (sprite is null || texture is not { } t)
        {
            Raylib.DrawRectangleRec(ToWindow(shown), color);
            return;
        }
        // Sprite rectangles count from the texture's bottom; the window's textures from the top.
        var spriteRect = sprite.rect;
        // The shares of the full rectangle that are shown, so a partial fill crops the picture
        // instead of squeezing it. With 25 of 100 pixels shown from the left, u runs from 0 to
        // 0.25, and a sprite 64 wide gives 16 pixels of source.
        float u0 = (shown.x - full.x) / full.width, u1 = (shown.xMax - full.x) / full.width;
        float v0 = (shown.y - full.y) / full.height, v1 = (shown.yMax - full.y) / full.height;
        var source = new Rectangle(
            spriteRect.x + spriteRect.width * u0,
            t.Height - (spriteRect.y + spriteRect.height * v1),
            spriteRect.width * (u1 - u0),
            spriteRect.height * (v1 - v0));
        Raylib.DrawTexturePro(t, source, ToWindow(shown), Vector2.Zero, 0f, color);
    }

    private void DrawRaw(RawImage raw, UiDrawItem item, EngineColor tint)
    {
        var color = DesktopColors.ToRaylib(tint, item.Alpha);
        var uv = raw.uvRect;
        if (raw.texture is Rendering.RenderTexture target && targets.TryGet(target, out var drawn))
        {
            // A camera's picture is stored bottom row first: read it upward.
            var t0 = drawn.Texture;
            var flipped = new Rectangle(uv.x * t0.Width, (1f - uv.y) * t0.Height, uv.width * t0.Width, -uv.height * t0.Height);
            Raylib.DrawTexturePro(t0, flipped, ToWindow(item.ScreenRect), Vector2.Zero, 0f, color);
            return;
        }
        if (textures.Get(raw.texture as Rendering.Texture2D) is not { } t)
        {
            Raylib.DrawRectangleRec(ToWindow(item.ScreenRect), color);
            return;
        }
        // The uv rectangle counts from the bottom and the source from the top: y 0 with height
        // 0.25 on a texture 200 high reads rows 150 to 200, the bottom quarter.
        var source = new Rectangle(uv.x * t.Width, (1f - uv.y - uv.height) * t.Height, uv.width * t.Width, uv.height * t.Height);
        Raylib.DrawTexturePro(t, source, ToWindow(item.ScreenRect), Vector2.Zero, 0f, color);
    }

    private void DrawText(Text text, UiDrawItem item, double time)
    {
        var layout = text.Layout();
        float s = item.Scale;
        var rect = item.ScreenRect;
        // The rectangle is in screen pixels but the layout is unscaled, so 300 pixels at scale 1.5
        // are 200 layout units. A scale of zero or less divides by 1 instead.
        float localWidth = rect.width / (s > 0f ? s : 1f), localHeight = rect.height / (s > 0f ? s : 1f);
        // From here y is a line's upper edge counted from the bottom of the screen, so it falls as
        // lines go down.
        float top = rect.yMax - TextGeometry.BlockTop(text, layout, localHeight) * s;
        var field = text.GetComponentInParent<InputField>();
        // A field may hold other texts too; only the one showing its content gets the selection
        // and caret.
        bool editing = field is not null && field.isFocused && ReferenceEquals(field.textComponent, text);
        // Drawn before the characters so that it lies behind them; the caret comes after them.
        if (editing && field!.selectionAnchorPosition != field.selectionFocusPosition)
        {
            DrawSelection(text, field, layout, rect, top, s, localWidth, item.Alpha);
        }
        var outline = text.GetComponent<Outline>();
        bool outlined = outline is not null && outline.enabled;
        float y = top;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            float lineHeight = line.Height * s;
            // The first line is drawn even when it does not fit. The half pixel forgives rounding:
            // with the bottom at 100, a line ending at 99.8 stays and one ending at 99 is dropped
            // with all after it.
            if (i > 0 && text.verticalOverflow == Text.VerticalWrapMode.Truncate && y - lineHeight < rect.yMin - 0.5f)
            {
                break;
            }
            float x = rect.x + TextGeometry.LineLeft(text, line, localWidth) * s;
            foreach (var piece in line.Pieces)
            {
                float size = piece.Size * s;
                // Pieces of one line share its bottom, so a larger size rises above the rest.
                var at = new Vector2(x + piece.X * s, screenHeight - y + (lineHeight - size * Font.LineHeight));
                if (outlined)
                {
                    var d = outline!.effectDistance;
                    // With useGraphicAlpha a half transparent piece gets a half as strong outline;
                    // otherwise only the item's alpha fades it.
                    var shade = DesktopColors.ToRaylib(outline.effectColor, item.Alpha * (outline.useGraphicAlpha ? piece.Color.a : 1f));
                    // The four diagonal copies, in the order they always had, without an array a piece a frame.
                    for (int k = 0; k < 4; k++)
                    {
                        // Bit 0 of k picks the side and k below 2 the upper pair, as window y
                        // grows downward: right up, left up, right down, left down.
                        var offset = new Vector2(k % 2 == 0 ? d.X : -d.X, k < 2 ? -d.Y : d.Y);
                        fonts.Draw(piece.Text, at + offset, size, piece.Bold, piece.Italic, shade);
                    }
                }
                // The pieces carry their own colours from the layout, so only the graphic's tint
                // is multiplied in here.
                fonts.Draw(piece.Text, at, size, piece.Bold, piece.Italic, DesktopColors.ToRaylib(piece.Color * text.tint, item.Alpha));
            }
            y -= lineHeight;
        }
        if (editing && field!.IsCaretVisible(time))
        {
            DrawCaret(text, field, layout, rect, top, s, localWidth, item.Alpha);
        }
    }

    /// <summary>The caret at the character it stands before, on its own line.</summary>
    private void DrawCaret(Text text, InputField field, TextLayout layout, EngineRect rect, float top, float s, float localWidth, float alpha)
    {
        string shown = field.displayText;
        bool bold = text.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        // These values stand when the layout has no lines: the caret then sits at the rectangle's
        // left edge, one line of the text's font size high.
        float x = rect.x, lineTop = top, height = text.fontSize * Font.LineHeight;
        if (layout.Lines.Count > 0)
        {
            var spans = TextGeometry.LineSpans(layout, shown);
            int line = TextGeometry.LineOf(spans, field.caretPosition);
            for (int i = 0; i < line; i++)
            {
                lineTop -= layout.Lines[i].Height * s;
            }
            height = layout.Lines[line].Height;
            x += (TextGeometry.LineLeft(text, layout.Lines[line], localWidth) + TextGeometry.XOf(shown, spans[line], field.caretPosition, layout.FontSize, bold)) * s;
        }
        // The height is still in layout units and is scaled here, while the caret's width is taken
        // as screen pixels.
        var caret = new Rectangle(x + 1f, screenHeight - lineTop, field.caretWidth, height * s);
        Raylib.DrawRectangleRec(caret, DesktopColors.ToRaylib(field.caretColor, alpha));
    }

    /// <summary>The selected characters' background, line by line.</summary>
    private void DrawSelection(Text text, InputField field, TextLayout layout, EngineRect rect, float top, float s, float localWidth, float alpha)
    {
        string shown = field.displayText;
        bool bold = text.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        // The focus lies before the anchor when selecting backward: anchor 7 and focus 3 give 3 to
        // 7.
        int from = Math.Min(field.selectionAnchorPosition, field.selectionFocusPosition);
        int to = Math.Max(field.selectionAnchorPosition, field.selectionFocusPosition);
        var spans = TextGeometry.LineSpans(layout, shown);
        float lineTop = top;
        var color = DesktopColors.ToRaylib(field.selectionColor, alpha);
        for (int i = 0; i < spans.Length; i++)
        {
            var (start, end) = spans[i];
            float height = layout.Lines[i].Height * s;
            if (to > start && from < end || (from <= start && to > end))
            {
                float left = TextGeometry.LineLeft(text, layout.Lines[i], localWidth);
                float x0 = left + TextGeometry.XOf(shown, spans[i], Math.Max(from, start), layout.FontSize, bold);
                float x1 = left + TextGeometry.XOf(shown, spans[i], Math.Min(to, end), layout.FontSize, bold);
                Raylib.DrawRectangleRec(new Rectangle(rect.x + x0 * s, screenHeight - lineTop, Math.Max(1f, (x1 - x0) * s), height), color);
            }
            // Lines without selection count too, or those below would be marked too high.
            lineTop -= height;
        }
    }
}
