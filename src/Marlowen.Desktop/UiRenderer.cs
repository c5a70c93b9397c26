/*
 * Draws a frame's UI commands into the letterboxed game area of the window. Render gathers the
 * sources, lets them fill the list, then plays the commands in order: rectangles and texts go
 * through DrawRotated to DrawOne, while clip commands move a stack of scissor rectangles. The
 * letterbox is stored first because ToWindow and the size calculations read it. Commands work like
 * a painter's, so a later one covers an earlier one and a clip holds until its pop.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Raylib_cs;

namespace Marlowen.Desktop;

/// <summary>
/// Draws the UI over the scene at full resolution: every <see cref="IUiDrawSource"/> system in draw order fills one
/// reused list, whose commands (reference pixels, y down) are scaled to the letterboxed game area.
/// </summary>
internal sealed unsafe class UiRenderer(TextureCache textures, FontCache fonts)
{
    private const int RlQuads = 7;
    private const int MaxClipDepth = 32;

    private readonly UiDrawList list = new();
    private readonly List<IUiDrawSource> sources = [];
    /// <summary>
    /// Window-pixel scissor rectangles, each already cut to its parent. Entry 0 is the game area,
    /// which leaves room for 32 pushed clips.
    /// </summary>
    private readonly (int X, int Y, int W, int H)[] clips = new (int, int, int, int)[MaxClipDepth + 1];
    /// <summary>
    /// Scratch for DrawRadial: a full turn needs at most six points, being start, four corners and
    /// end.
    /// </summary>
    private readonly Vector2[] radialPoints = new Vector2[8];
    /// <summary>
    /// May run past MaxClipDepth, because pushes that are too deep are counted but not stored.
    /// </summary>
    private int clipDepth;
    private Letterbox box;

    public UiDrawList List => list;

    public void Render(Runtime runtime, Letterbox area)
    {
        box = area;
        Gather(runtime);
        list.Clear();
        for (var i = 0; i < sources.Count; i++)
        {
            sources[i].FillDrawList(list);
        }
        if (list.Count == 0)
        {
            return;
        }
        // Starting again from 0 keeps an unmatched push in one frame from affecting the next.
        clipDepth = 0;
        clips[0] = (area.X, area.Y, area.Width, area.Height);
        // Changing the scissor flushes raylib's batch, so commands drawn earlier keep the clip
        // they were issued under.
        Raylib.BeginScissorMode(area.X, area.Y, area.Width, area.Height);
        foreach (ref readonly var c in list.Commands)
        {
            switch (c.Kind)
            {
                case UiDrawKind.Rect:
                case UiDrawKind.Text:
                    DrawRotated(in c);
                    break;
                case UiDrawKind.PushClip:
                    PushClip(c.Rect);
                    break;
                case UiDrawKind.PopClip:
                    PopClip();
                    break;
                default:
                    break;
            }
        }
        Raylib.EndScissorMode();
    }

    private void Gather(Runtime runtime)
    {
        // Rebuilt on each call, so systems added or removed since the last frame are picked up.
        sources.Clear();
        var systems = runtime.Systems;
        for (var i = 0; i < systems.Count; i++)
        {
            if (systems[i] is IUiDrawSource s)
            {
                sources.Add(s);
            }
        }
        if (sources.Count > 1)
        {
            // Insertion sort: stable, and allocation-free for the handful of sources there are.
            for (var i = 1; i < sources.Count; i++)
            {
                var s = sources[i];
                var j = i - 1;
                // The strict comparison keeps equal orders in system order: 5, 0, 0 becomes 0, 0,
                // 5 with the two zeros unswapped.
                while (j >= 0 && sources[j].DrawOrder > s.DrawOrder)
                {
                    sources[j + 1] = sources[j];
                    j--;
                }
                sources[j + 1] = s;
            }
        }
    }

    /// <summary>
    /// With the area at x 100 and scale 2, a rectangle at x 10 and 30 wide lands at 120 and is 60
    /// wide.
    /// </summary>
    private Rectangle ToWindow(UiRect r) =>
        new(box.X + r.X * box.Scale, box.Y + r.Y * box.Scale, r.Width * box.Scale, r.Height * box.Scale);

    private void DrawRotated(in UiDrawCommand c)
    {
        if (c.Rotation == 0)
        {
            DrawOne(in c);
            return;
        }
        var r = ToWindow(c.Rect);
        // The pivot is a fraction of the rectangle: (0.5, 0.5) turns it about its centre.
        var px = r.X + r.Width * c.Pivot.X;
        var py = r.Y + r.Height * c.Pivot.Y;
        Rlgl.PushMatrix();
        // The last call acts on vertices first: the pivot moves to the origin, the turn in degrees
        // happens there, and the pivot moves back.
        Rlgl.Translatef(px, py, 0);
        Rlgl.Rotatef(c.Rotation, 0, 0, 1);
        Rlgl.Translatef(-px, -py, 0);
        DrawOne(in c);
        Rlgl.PopMatrix();
    }

    private void DrawOne(in UiDrawCommand c)
    {
        if (c.Kind == UiDrawKind.Text)
        {
            DrawText(in c);
        }
        else
        {
            DrawRect(in c);
        }
    }

    private void DrawRect(in UiDrawCommand c)
    {
        var color = SceneRenderer.ToColor(c.Color);
        if (color.A == 0)
        {
            return;
        }
        var r = ToWindow(c.Rect);
        // Empty rectangles stop here, so later divisions by width or height do not meet zero.
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }
        var hasTexture = c.Texture is not null;
        var tex = hasTexture ? textures.Get(c.Texture!) : TextureCache.White;
        var amount = Math.Clamp(c.FillAmount, 0, 1);
        switch (c.Fill)
        {
            case UiFill.Horizontal:
            case UiFill.Vertical:
                {
                    if (amount <= 0)
                    {
                        return;
                    }
                    // The visible part as fractions, applied alike to the rectangle and the
                    // texture, so a partial fill uncovers the image instead of squeezing it. At
                    // 0.25, horizontal origin 1 shows the right quarter and any other the left;
                    // vertical origin 1 shows the top quarter and any other the bottom.
                    var u0 = 0f;
                    var v0 = 0f;
                    var u1 = 1f;
                    var v1 = 1f;
                    if (c.Fill == UiFill.Horizontal)
                    {
                        if (c.FillOrigin == 1)
                        {
                            u0 = 1 - amount;
                        }
                        else
                        {
                            u1 = amount;
                        }
                    }
                    else if (c.FillOrigin == 1)
                    {
                        v1 = amount;
                    }
                    else
                    {
                        v0 = 1 - amount;
                    }
                    var part = new Rectangle(r.X + r.Width * u0, r.Y + r.Height * v0, r.Width * (u1 - u0), r.Height * (v1 - v0));
                    if (hasTexture)
                    {
                        var src = new Rectangle(tex.Width * u0, tex.Height * v0, tex.Width * (u1 - u0), tex.Height * (v1 - v0));
                        Raylib.DrawTexturePro(tex, src, part, Vector2.Zero, 0, color);
                    }
                    else
                    {
                        // The corners are rounded on the filled part, not on the full rectangle.
                        Plain(part, c.CornerRadius * box.Scale, color);
                    }
                    return;
                }
            case UiFill.Radial:
                if (amount > 0)
                {
                    DrawRadial(r, tex, amount, c.FillOrigin, c.FillClockwise, color);
                }
                return;
            default:
                if (hasTexture)
                {
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), r, Vector2.Zero, 0, color);
                }
                else
                {
                    Plain(r, c.CornerRadius * box.Scale, color);
                }
                return;
        }
    }

    private static void Plain(Rectangle r, float radius, Color color)
    {
        if (radius > 0.5f)
        {
            // raylib wants roundness as a share of the shorter side: radius 10 on 100 x 40 gives
            // 0.5, and from 20 up it stays at 1. A radius of half a pixel or less is drawn square.
            var roundness = Math.Clamp(radius * 2 / MathF.Min(r.Width, r.Height), 0, 1);
            Raylib.DrawRectangleRounded(r, roundness, 8, color);
        }
        else
        {
            Raylib.DrawRectangleRec(r, color);
        }
    }

    /// <summary>
    /// A pie of the rectangle swept from the origin side: the sweep is cut at the rectangle's corners so that each
    /// piece between two cut angles is one exact triangle from the centre.
    /// </summary>
    private void DrawRadial(Rectangle r, Texture2D tex, float amount, int origin, bool clockwise, Color color)
    {
        // Angles on screen with y down: 0 right, 90 bottom; increasing angles turn clockwise.
        var start = origin switch
        {
            1 => 0f,
            2 => 270f,
            3 => 180f,
            _ => 90f,
        };
        // A quarter clockwise from the default origin runs from 90 to 180 degrees, that is from
        // the bottom to the left side.
        var sweep = 360f * amount * (clockwise ? 1 : -1);
        var end = start + sweep;
        var cx = r.X + r.Width / 2;
        var cy = r.Y + r.Height / 2;
        var hw = r.Width / 2;
        var hh = r.Height / 2;
        // The angle of the lower right corner, 45 degrees for a square; the other three follow by
        // symmetry.
        var corner = MathF.Atan2(hh, hw) * 180f / MathF.PI;
        Span<float> corners = [corner, 180 - corner, 180 + corner, 360 - corner];
        var n = 0;
        radialPoints[n++] = EdgePoint(start, hw, hh);
        var lo = MathF.Min(start, end);
        var hi = MathF.Max(start, end);
        // Corners strictly inside the sweep; the sweep lies within -360 to 720 degrees.
        Span<float> cuts = stackalloc float[8];
        var k = 0;
        foreach (var a in corners)
        {
            // Each corner is tried a turn back and up to two turns on, as the sweep may leave 0 to
            // 360. A full anticlockwise turn from 90 covers -270 to 90 and meets the corners of a
            // square at 45, -45, -135 and -225.
            for (var m = -1; m <= 2; m++)
            {
                var angle = a + 360 * m;
                if (angle > lo && angle < hi && k < cuts.Length)
                {
                    cuts[k++] = angle;
                }
            }
        }
        cuts = cuts[..k];
        cuts.Sort();
        if (!clockwise)
        {
            // The points must follow the sweep, and an anticlockwise one runs from high angles to
            // low.
            cuts.Reverse();
        }
        foreach (var a in cuts)
        {
            // Keeps the last place free for the end point.
            if (n < radialPoints.Length - 1)
            {
                radialPoints[n++] = EdgePoint(a, hw, hh);
            }
        }
        radialPoints[n++] = EdgePoint(end, hw, hh);

        Rlgl.SetTexture(tex.Id);
        // Textured batches are drawn as quads; each wedge is a quad with its last corner doubled.
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Each pair of neighbouring points makes one wedge: on a square, 90 to 180 is cut at 135,
        // giving three points and two wedges.
        for (var i = 0; i + 1 < n; i++)
        {
            Corner(cx, cy, 0, 0, hw, hh);
            Corner(cx, cy, radialPoints[i].X, radialPoints[i].Y, hw, hh);
            Corner(cx, cy, radialPoints[i + 1].X, radialPoints[i + 1].Y, hw, hh);
            Corner(cx, cy, radialPoints[i + 1].X, radialPoints[i + 1].Y, hw, hh);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(float cx, float cy, float dx, float dy, float hw, float hh)
    {
        // An offset of 0 maps to the texture's middle and one of hw or hh to its edge, so the
        // image stays put while the pie grows.
        Rlgl.TexCoord2f(0.5f + dx / (2 * hw), 0.5f + dy / (2 * hh));
        Rlgl.Vertex2f(cx + dx, cy + dy);
    }

    /// <summary>Where a ray from the centre at an angle leaves the rectangle, relative to the centre.</summary>
    private static Vector2 EdgePoint(float degrees, float hw, float hh)
    {
        var rad = degrees * MathF.PI / 180f;
        var dx = MathF.Cos(rad);
        var dy = MathF.Sin(rad);
        // Distances along the ray to the side edges and to the top or bottom; the nearer is hit
        // first. A ray almost parallel to an edge gets a huge distance, avoiding a division by
        // zero. With hw 50 and hh 25, 45 degrees leaves at (25, 25).
        var tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        var ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        var t = MathF.Min(tx, ty);
        return new Vector2(dx * t, dy * t);
    }

    private void DrawText(in UiDrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text))
        {
            return;
        }
        var color = SceneRenderer.ToColor(c.Color);
        if (color.A == 0)
        {
            return;
        }
        // The font size is the em height; the line box the layout gives is the height the rasteriser means by size.
        var pixels = (int)MathF.Round((c.Rect.Height > 0 ? c.Rect.Height : c.FontSize) * box.Scale);
        if (pixels < 1)
        {
            return;
        }
        var font = fonts.Get(c.Bold, pixels);
        var r = ToWindow(c.Rect);
        // Whole pixels keep the glyphs sharp.
        fonts.Draw(font, c.Text, new Vector2(MathF.Round(r.X), MathF.Round(r.Y)), pixels, color);
    }

    private void PushClip(UiRect rect)
    {
        if (clipDepth >= MaxClipDepth)
        {
            // Too deep to store: the scissor stays as it is, but the level is counted so that its
            // pop is matched.
            clipDepth++;
            return;
        }
        var r = ToWindow(rect);
        var parent = clips[clipDepth];
        // Rounds outwards, then cuts to the parent: an extent from 10.4 to 20.2 becomes 10 to 21,
        // keeping partly covered pixels.
        var x0 = Math.Max(parent.X, (int)MathF.Floor(r.X));
        var y0 = Math.Max(parent.Y, (int)MathF.Floor(r.Y));
        var x1 = Math.Min(parent.X + parent.W, (int)MathF.Ceiling(r.X + r.Width));
        var y1 = Math.Min(parent.Y + parent.H, (int)MathF.Ceiling(r.Y + r.Height));
        // A clip that misses its parent gets size 0 instead of a negative one, which hides
        // everything until it is popped.
        var clip = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        clips[++clipDepth] = clip;
        Raylib.BeginScissorMode(clip.x0, clip.y0, clip.Item3, clip.Item4);
    }

    private void PopClip()
    {
        // A pop without a push is ignored, so the game area itself is not removed.
        if (clipDepth == 0)
        {
            return;
        }
        clipDepth--;
        // Coming back from an uncounted level to 32 needs no call, because the scissor still holds
        // entry 32.
        if (clipDepth < MaxClipDepth)
        {
            var c = clips[clipDepth];
            Raylib.BeginScissorMode(c.X, c.Y, c.W, c.H);
        }
    }
}
