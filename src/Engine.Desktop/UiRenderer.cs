using System.Numerics;
using Fivefold.Engine.UI;
using Raylib_cs;
using EngineColor = Fivefold.Engine.Rendering.Color;
using EngineRect = Fivefold.Engine.Rendering.Rect;
using Image = Fivefold.Engine.UI.Image;
using Font = Fivefold.Engine.UI.Font;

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
    private EngineRect? runClip;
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
            if (item.Graphic is Image plain && PlainRect(plain, item, tint) is { } shape)
            {
                if (shape.color.A == 0)
                {
                    continue;
                }
                if (run.Count > 0 && runClip != item.Clip)
                {
                    FlushRun();
                }
                runClip = item.Clip;
                run.Add(shape.rect, shape.color);
                continue;
            }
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
                    var font = fonts.For(piece.Bold);
                    Raylib.DrawTextEx(font, piece.Text, new Vector2(label.Position.x + piece.X, y), piece.Size, fonts.Spacing(piece.Size), DesktopColors.ToRaylib(piece.Color));
                }
                y += line.Height;
            }
        }
    }

    private void SetClip(EngineRect? clip)
    {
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
            Raylib.BeginScissorMode((int)MathF.Floor(c.x), (int)MathF.Floor(screenHeight - c.yMax), (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
        }
    }

    private Rectangle ToWindow(EngineRect r) => new(r.x, screenHeight - r.yMax, r.width, r.height);

    private void DrawImage(Image image, UiDrawItem item, EngineColor tint)
    {
        var color = DesktopColors.ToRaylib(tint, item.Alpha);
        if (color.A == 0)
        {
            return;
        }
        var full = item.ScreenRect;
        if (image.type == Image.Type.Filled && image.fillMethod is Image.FillMethod.Radial90 or Image.FillMethod.Radial180 or Image.FillMethod.Radial360)
        {
            // Radial fills as a pie: the cooldown look of skill buttons.
            var center = new Vector2(full.center.X, screenHeight - full.center.Y);
            float radius = MathF.Min(full.width, full.height) / 2f;
            float sweep = image.fillAmount * (image.fillMethod == Image.FillMethod.Radial360 ? 360f : image.fillMethod == Image.FillMethod.Radial180 ? 180f : 90f);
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
        if (sprite is null || texture is not { } t)
        {
            Raylib.DrawRectangleRec(ToWindow(shown), color);
            return;
        }
        // Sprite rectangles count from the texture's bottom; the window's textures from the top.
        var spriteRect = sprite.rect;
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
        var source = new Rectangle(uv.x * t.Width, (1f - uv.y - uv.height) * t.Height, uv.width * t.Width, uv.height * t.Height);
        Raylib.DrawTexturePro(t, source, ToWindow(item.ScreenRect), Vector2.Zero, 0f, color);
    }

    private void DrawText(Text text, UiDrawItem item, double time)
    {
        var layout = text.Layout();
        float s = item.Scale;
        var rect = item.ScreenRect;
        int row = (int)text.alignment / 3, column = (int)text.alignment % 3;
        float total = layout.Height * s;
        float top = row switch
        {
            0 => rect.yMax,
            1 => rect.center.Y + total / 2f,
            _ => rect.yMin + total,
        };
        var outline = text.GetComponent<Outline>();
        bool outlined = outline is not null && outline.enabled;
        float y = top;
        float lastRight = rect.x;
        float lastLeft = rect.x;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            float lineHeight = line.Height * s;
            if (i > 0 && text.verticalOverflow == Text.VerticalWrapMode.Truncate && y - lineHeight < rect.yMin - 0.5f)
            {
                break;
            }
            float x = column switch
            {
                0 => rect.x,
                1 => rect.center.X - line.Width * s / 2f,
                _ => rect.xMax - line.Width * s,
            };
            foreach (var piece in line.Pieces)
            {
                float size = piece.Size * s;
                // Pieces of one line share its bottom, so a larger size rises above the rest.
                var at = new Vector2(x + piece.X * s, screenHeight - y + (lineHeight - size * Font.LineHeight));
                var font = fonts.For(piece.Bold);
                float spacing = fonts.Spacing(size);
                if (outlined)
                {
                    var d = outline!.effectDistance;
                    var shade = DesktopColors.ToRaylib(outline.effectColor, item.Alpha * (outline.useGraphicAlpha ? piece.Color.a : 1f));
                    foreach (var offset in new[] { new Vector2(d.X, -d.Y), new Vector2(-d.X, -d.Y), new Vector2(d.X, d.Y), new Vector2(-d.X, d.Y) })
                    {
                        Raylib.DrawTextEx(font, piece.Text, at + offset, size, spacing, shade);
                    }
                }
                Raylib.DrawTextEx(font, piece.Text, at, size, spacing, DesktopColors.ToRaylib(piece.Color * text.tint, item.Alpha));
            }
            lastRight = x + line.Width * s;
            lastLeft = x;
            y -= lineHeight;
        }
        var field = text.GetComponentInParent<InputField>();
        if (field is not null && field.isFocused && ReferenceEquals(field.textComponent, text) && time % 1.0 < 0.6)
        {
            float caretTop = y + (layout.Lines.Count > 0 ? layout.Lines[^1].Height * s : text.fontSize * s);
            // On one line the caret stands after the characters before it; on several, at the end.
            float caretX = lastRight;
            if (layout.Lines.Count <= 1)
            {
                string shown = field.displayText;
                bool bold = text.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
                caretX = lastLeft + Font.Measure(shown[..Math.Min(field.caretPosition, shown.Length)], layout.FontSize, bold).X * s;
            }
            var caret = new Rectangle(caretX + 1f, screenHeight - caretTop, field.caretWidth, text.fontSize * s * Font.LineHeight);
            Raylib.DrawRectangleRec(caret, DesktopColors.ToRaylib(field.caretColor, item.Alpha));
        }
    }
}
