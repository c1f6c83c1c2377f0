using System.Numerics;
using Brannok.Engine.Rendering;
using Brannok.Engine.Rendering.Geometry;
using Brannok.Engine.Raylib.Fonts;
using Raylib_cs;
using EngineColor = Brannok.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Brannok.Engine.Raylib;

/// <summary>
/// Draws a render queue with rlgl: shapes as feathered triangle meshes (anti-aliased without
/// multisampling), images and glyphs as textured quads under any affine transform.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    /// <summary>Colour of the bars around the portrait frame.</summary>
    private static readonly EngineColor LetterboxColor = EngineColor.FromHex("#14121C");

    private readonly RaylibFonts _fonts;
    private readonly RaylibTextures _textures = new();
    private readonly FragmentShader _copy = FragmentShader.Copy();
    private readonly StaticLayer _layer;
    private readonly InterfaceOverlay _overlay;
    private ShapeMeshCache _meshes = new();
    private readonly ShapeBatch _shapes = new();
    private readonly List<int> _glyphIndices = [];

    /// <summary>Where the draws of an overlay run being drawn, or of a command measured, gather the pixels they touch; null otherwise.</summary>
    private PixelArea? _area;

    /// <summary>Where <see cref="BoundsOf"/> gathers a command's pixels, without drawing it.</summary>
    private readonly PixelArea _bounds = new();
    private readonly Func<DrawCommand, PixelRect> _boundsOf;
    private bool _measuring;
    private WindowPlacement _placement;

    public RaylibRenderer(FontAtlases atlases)
    {
        _fonts = new RaylibFonts(atlases);
        _layer = new StaticLayer(_copy);
        _overlay = new InterfaceOverlay(_copy);
        _boundsOf = BoundsOf;
    }

    /// <summary>The runs of unchanged interface commands blended from textures; for tests.</summary>
    internal InterfaceOverlay Overlay => _overlay;

    /// <summary>The layer of unchanged commands; for tests.</summary>
    internal StaticLayer Layer => _layer;

    /// <summary>Uploads the atlases of <paramref name="fonts"/> with the glyph <paramref name="blocks"/> now, ahead of the first text drawn with them.</summary>
    public void UploadFonts(IEnumerable<Brannok.Engine.Rendering.Text.Font> fonts, uint blocks)
    {
        foreach (var font in fonts)
        {
            _fonts.Upload(font, blocks);
        }
    }

    /// <summary>How many shape meshes the renderer has tessellated; for tests.</summary>
    internal int MeshesTessellated => _meshes.Tessellated;

    /// <summary>Draws with <paramref name="meshes"/> from now on; the meshes made so far are let go.</summary>
    public void UseMeshes(ShapeMeshCache meshes) => _meshes = meshes;

    public void Draw(RenderQueue queue, Viewport viewport)
    {
        DrawFrame(queue, viewport);
        _meshes.EndFrame();
        _shapes.EndFrame();
    }

    private void DrawFrame(RenderQueue queue, Viewport viewport)
    {
        var placement = WindowPlacement.Of(queue, viewport);
        _placement = placement;
        var held = ClipOrigin.Available ? _layer.Plan(queue, viewport, placement.WorldOrigin, _boundsOf) : 0;
        var commands = held == 0 ? queue.Commands : _layer.Above;
        var segments = ClipOrigin.Available ? _overlay.Plan(commands, queue.Commands, viewport) : null;
        if (segments is not null)
        {
            RedrawOverlay(commands, segments, viewport, placement);
        }
        if (held == 0)
        {
            DrawBackground(queue, viewport, placement);
            DrawOnScreen(commands, segments, viewport, placement);
            return;
        }
        if (_layer.Redraw)
        {
            _layer.BeginRedraw(viewport);
            foreach (var strip in _layer.Exposed)
            {
                StaticLayer.ClipTo(strip);
                DrawLayerBackground(queue, viewport);
                DrawCommands(_layer.InTexture, 0, _layer.InTexture.Count, viewport, placement with { Shift = StaticLayer.Shift });
            }
            StaticLayer.EndRedraw();
        }
        var (left, top, width, height) = OpaqueCover.Clip(viewport);
        if (left > 0 || top > 0 || width < viewport.WindowWidth || height < viewport.WindowHeight)
        {
            Raylib_cs.Raylib.ClearBackground(ToRl(LetterboxColor));
        }
        _layer.CopyToScreen(viewport, placement.WorldOrigin);
        DrawOnScreen(commands, segments, viewport, placement);
    }

    /// <summary>
    /// The window pixels <paramref name="command"/> touches as this frame places it on the screen: its draw gone
    /// through without drawing, gathering them.
    /// </summary>
    private PixelRect BoundsOf(DrawCommand command)
    {
        _area = _bounds;
        _measuring = true;
        _bounds.Clear();
        var toWindow = _placement.ToWindow(command);
        switch (command)
        {
            case ShapeCommand shape: DrawShape(shape, toWindow); break;
            case ImageCommand image: DrawImage(image, toWindow); break;
            case TextCommand text: DrawText(text, toWindow); break;
        }
        _bounds.EndDraw(PixelRect.Unbounded);
        _measuring = false;
        _area = null;
        return _bounds.Rects.Count > 0 ? _bounds.Rects[0] : default;
    }

    /// <summary>The overlay's new runs, each into its texture, gathering the pixels they touch within the frame.</summary>
    private void RedrawOverlay(IReadOnlyList<DrawCommand> commands, IReadOnlyList<InterfaceOverlay.Segment> segments, Viewport viewport,
        WindowPlacement placement)
    {
        var (left, top, width, height) = OpaqueCover.Clip(viewport);
        var clip = new PixelRect(left, top, left + width, top + height);
        foreach (var segment in segments)
        {
            if (segment.Redraw)
            {
                _overlay.BeginRedraw(segment);
                DrawCommands(commands, segment.Start, segment.End, viewport, placement, InterfaceOverlay.AreaOf(segment), clip);
                InterfaceOverlay.EndRedraw();
            }
        }
    }

    /// <summary>The commands: the overlay's runs blended from their textures, the rest drawn.</summary>
    private void DrawOnScreen(IReadOnlyList<DrawCommand> commands, IReadOnlyList<InterfaceOverlay.Segment>? segments, Viewport viewport,
        WindowPlacement placement)
    {
        if (segments is null)
        {
            DrawCommands(commands, 0, commands.Count, viewport, placement);
            return;
        }
        foreach (var segment in segments)
        {
            if (segment.Run is null)
            {
                DrawCommands(commands, segment.Start, segment.End, viewport, placement);
            }
            else
            {
                _overlay.Blend(segment);
            }
        }
    }

    /// <summary>The letterbox, and the frame's background unless the first command paints over all of it.</summary>
    private void DrawBackground(RenderQueue queue, Viewport viewport, WindowPlacement placement)
    {
        Raylib_cs.Raylib.ClearBackground(ToRl(LetterboxColor));
        if (queue.Commands.Count > 0 && OpaqueCover.Hides(queue.Commands[0], placement.ToWindow(queue.Commands[0]), viewport))
        {
            return;
        }

        var (x, y, width, height) = viewport.FrameInWindow;
        _shapes.AddRectangle(x, y, width, height, queue.Background);
        _shapes.Flush();
    }

    /// <summary>
    /// The frame's background over all of the layer, margins included: art the camera brings in lies over it as it
    /// would in the frame (the first command may cover the frame, but not the margins).
    /// </summary>
    private void DrawLayerBackground(RenderQueue queue, Viewport viewport)
    {
        Raylib_cs.Raylib.ClearBackground(ToRl(LetterboxColor));
        var margins = 2 * StaticLayer.Margin;
        _shapes.AddRectangle(0, 0, viewport.WindowWidth + margins, viewport.WindowHeight + margins, queue.Background);
        _shapes.Flush();
    }

    /// <summary>
    /// Draws the commands from <paramref name="start"/> up to <paramref name="end"/>: on the screen clipped to the
    /// portrait frame; into the layer (placed with a shift) or an overlay run (gathering the pixels each command
    /// touches, within <paramref name="clip"/>, into <paramref name="area"/>) unclipped, the copy to the screen clipping it.
    /// </summary>
    private void DrawCommands(IReadOnlyList<DrawCommand> commands, int start, int end, Viewport viewport, WindowPlacement placement,
        PixelArea? area = null, PixelRect clip = default)
    {
        var onScreen = placement.Shift == Vector2.Zero && area is null;
        if (onScreen)
        {
            var (left, top, clipWidth, clipHeight) = OpaqueCover.Clip(viewport);
            Raylib_cs.Raylib.BeginScissorMode(left, top, clipWidth, clipHeight);
        }
        Rlgl.DisableBackfaceCulling();
        _area = area;
        for (var i = start; i < end; i++)
        {
            var command = commands[i];
            var toWindow = placement.ToWindow(command);
            switch (command)
            {
                case ShapeCommand shape: DrawShape(shape, toWindow); break;
                case ImageCommand image: DrawImage(image, toWindow); break;
                case TextCommand text: DrawText(text, toWindow); break;
            }
            area?.EndDraw(clip);
        }
        _area = null;
        _shapes.Flush();
        Rlgl.DrawRenderBatchActive();
        if (onScreen)
        {
            Raylib_cs.Raylib.EndScissorMode();
        }
    }

    private void DrawShape(ShapeCommand command, Matrix3x2 toWindow)
    {
        var (mesh, offset) = _meshes.Get(command, toWindow);
        if (!_measuring)
        {
            _shapes.Add(mesh, offset);
        }
        if (_area is { } area && mesh.Vertices.Count > 0)
        {
            area.Include(mesh.Min + offset);
            area.Include(mesh.Max + offset);
        }
    }

    private void DrawImage(ImageCommand command, Matrix3x2 toWindow)
    {
        if (_textures.Get(command.Image) is not { } texture)
        {
            return;
        }

        DrawTexturedQuad(texture, new Rectangle(0, 0, texture.Width, texture.Height), command.Rect, toWindow, command.Tint);
    }

    private void DrawText(TextCommand command, Matrix3x2 toWindow)
    {
        var atlas = _fonts.Get(command.Layout.Font, command.Layout);
        // Looked up once for the shadow, the outline's copies and the text itself (the atlas's look-up is a scan).
        _glyphIndices.Clear();
        foreach (var line in command.Layout.Lines)
        {
            foreach (var rune in line.Text.EnumerateRunes())
            {
                _glyphIndices.Add(Raylib_cs.Raylib.GetGlyphIndex(atlas, rune.Value));
            }
        }
        if (command.ShadowColor is { } shadow)
        {
            DrawGlyphs(command, atlas, toWindow, command.ShadowOffset, shadow);
        }

        if (command.OutlineColor is { } outline && command.OutlineWidth > 0f)
        {
            // A ring of copies; more of them for thick outlines so the corners stay round.
            var copies = command.OutlineWidth > 2f ? 16 : 8;
            for (var i = 0; i < copies; i++)
            {
                var angle = 2f * MathF.PI * i / copies;
                DrawGlyphs(command, atlas, toWindow, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * command.OutlineWidth, outline);
            }
        }
        DrawGlyphs(command, atlas, toWindow, Vector2.Zero, command.Color);
    }

    private void DrawGlyphs(TextCommand command, Raylib_cs.Font atlas, Matrix3x2 toWindow, Vector2 offset, EngineColor color)
    {
        var layout = command.Layout;
        var metrics = layout.Font.Metrics;
        var scale = layout.FontSize / atlas.BaseSize;
        var padding = atlas.GlyphPadding;
        var left = command.Box.X + offset.X;
        var top = command.Box.Y + command.Box.Height + offset.Y;
        var ascent = metrics.Ascent(layout.FontSize);
        var next = 0;
        foreach (var line in layout.Lines)
        {
            var pen = line.X;
            var lineTop = line.Baseline - ascent;
            foreach (var rune in line.Text.EnumerateRunes())
            {
                var index = _glyphIndices[next++];
                var glyph = atlas.Glyphs[index];
                var rec = atlas.Recs[index];
                if (rec.Width > 0 && rec.Height > 0)
                {
                    var source = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2 * padding, rec.Height + 2 * padding);
                    var x = left + pen + (glyph.OffsetX - padding) * scale;
                    var yDown = lineTop + (glyph.OffsetY - padding) * scale;
                    var height = source.Height * scale;
                    var dest = new Rect(x, top - yDown - height, source.Width * scale, height);
                    DrawTexturedQuad(atlas.Texture, source, dest, toWindow, color);
                }
                pen += metrics.Advance(rune.Value, layout.FontSize);
            }
        }
    }

    /// <summary>Maps <paramref name="source"/> texels (y down) onto the local rect <paramref name="dest"/> (y up).</summary>
    private void DrawTexturedQuad(Texture2D texture, Rectangle source, Rect dest, Matrix3x2 toWindow, EngineColor tint)
    {
        var (r, g, b, a) = tint.ToBytes();
        if (a == 0)
        {
            return;
        }

        float u0 = source.X / texture.Width, u1 = (source.X + source.Width) / texture.Width;
        float v0 = source.Y / texture.Height, v1 = (source.Y + source.Height) / texture.Height;
        var topLeft = Vector2.Transform(new Vector2(dest.X, dest.Y + dest.Height), toWindow);
        var bottomLeft = Vector2.Transform(dest.Min, toWindow);
        var bottomRight = Vector2.Transform(new Vector2(dest.X + dest.Width, dest.Y), toWindow);
        var topRight = Vector2.Transform(dest.Max, toWindow);
        if (_area is { } area)
        {
            area.Include(topLeft);
            area.Include(bottomLeft);
            area.Include(bottomRight);
            area.Include(topRight);
        }
        if (_measuring)
        {
            return;
        }
        _shapes.Flush();
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(topLeft.X, topLeft.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(bottomRight.X, bottomRight.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(topRight.X, topRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static RlColor ToRl(EngineColor color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        _fonts.Dispose();
        _textures.Dispose();
        _layer.Dispose();
        _overlay.Dispose();
        _shapes.Dispose();
        _copy.Dispose();
    }
}
