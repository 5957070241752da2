using System.Numerics;
using Raylib_cs;
using Tessel.Platform;
using RlColor = Raylib_cs.Color;
using TColor = Tessel.Platform.Color;

namespace Tessel.Desktop;

/// <summary>
/// Draws sprite shapes in window pixels. Every shape is a convex outline (a hexagon, a box, a
/// rounded box, an ellipse) whose points run clockwise on screen, starting at the right; an
/// outline is a ring inside that shape and a bevel a ring inside the outline, lit from the upper
/// left, so the shape never grows past the rectangle the pointer is tested against. Slanted and
/// curved edges get a one-pixel fringe that fades out, which smooths their steps without the cost
/// of multisampling in software GL. Regular hexagons, most of what a board shows, are drawn as
/// fans from their centre whose outermost layer fades out through the batch's plain texture, so
/// their fringe costs no triangles of its own. Triangles go into the frame's vertex batch. Buffers
/// are reused, so drawing allocates nothing.
/// </summary>
internal sealed class ShapePainter
{
    private readonly VertexBatch batch;
    private BatchVertex[] verts = [];
    private int at;

    private const int MaxPoints = 128;
    private const int CornerSegments = 6;

    /// <summary>Light falls from the upper left (window coordinates, y down).</summary>
    private static readonly Vector2 Light = Vector2.Normalize(new Vector2(-0.45f, -0.9f));

    private readonly Vector2[] outer = new Vector2[MaxPoints];
    private readonly Vector2[] ring = new Vector2[MaxPoints];
    private readonly Vector2[] edgeNormals = new Vector2[MaxPoints];
    private readonly Vector2[] sweep = new Vector2[MaxPoints + 2];
    private readonly Vector2[] edge = new Vector2[MaxPoints];
    private readonly Vector2[] fringe = new Vector2[MaxPoints];
    private int count;
    private Vector2 center;

    public ShapePainter(VertexBatch batch) => this.batch = batch;

    /// <summary>
    /// A shape with an optional outline (width in pixels) and bevel (strength 0 to 1). Bit i of
    /// <paramref name="coveredEdges"/> says that edge i of a hexagon (from its right corner,
    /// clockwise on screen) lies against an opaque cell drawn later, which hides that edge's fringe;
    /// <see cref="CoveredEdges.Body"/> that such a cell lies right on top of it, hiding all but its fringe.
    /// </summary>
    public void Draw(Rectangle r, SpriteShape shape, TColor fill, TColor outline, float outlinePixels, float bevel, float cornerPixels, int coveredEdges = 0)
    {
        if (!BuildOutline(r, shape, cornerPixels)) return;
        float limit = 0.45f * MathF.Min(r.Width, r.Height);
        Array.Copy(outer, edge, count);
        bool outlined = outline.a > 0f && outlinePixels > 0f;
        bevel = Math.Clamp(bevel, 0f, 1f);
        if (shape == SpriteShape.Hexagon && HexagonFans && DrawHexagonFans(r, fill, outline, outlined, outlinePixels, bevel, limit, coveredEdges)) return;
        // Under an opaque cell of the very same place and size only the fringe can show.
        if (shape == SpriteShape.Hexagon && (coveredEdges & CoveredEdges.Body) != 0)
        {
            Fringe(outlined ? outline : fill, outlined ? 0f : 0.45f * bevel, coveredEdges);
            return;
        }

        if (outlined)
        {
            float w = MathF.Min(outlinePixels, limit);
            Inset(outer, ring, w);
            var ringColour = ToRl(outline);
            // Under an opaque inside the outline can be the whole shape, drawn over: a third of the triangles of a ring.
            if (ringColour.A == 255 && ToRl(fill).A == 255) Fan(outer, ringColour);
            else FlatRing(outer, ring, ringColour);
            Array.Copy(ring, outer, count);
            limit -= w;
        }

        if (bevel > 0f && limit > 1f)
        {
            Inset(outer, ring, RimWidth(r, bevel, limit));
            LitRing(outer, ring, fill, 0.45f * bevel);
            Array.Copy(ring, outer, count);
        }

        Face(outer, fill, 0.07f * bevel);
        if (shape != SpriteShape.Rectangle) Fringe(outlined ? outline : fill, outlined ? 0f : 0.45f * bevel, shape == SpriteShape.Hexagon ? coveredEdges : 0);
    }

    /// <summary>How wide a bevel's rim is on a shape of rectangle <paramref name="r"/>, with <paramref name="limit"/> pixels left inside its outline.</summary>
    private static float RimWidth(Rectangle r, float bevel, float limit) =>
        MathF.Min(MathF.Max(1.5f, Sprite.RimShare(bevel) * MathF.Min(r.Width, r.Height)), limit);

    /// <summary>
    /// Whether regular hexagons are drawn as fans that fade out at their edge through the plain
    /// texture (on unless a test compares with the ring-by-ring drawing).
    /// </summary>
    public bool HexagonFans { get; set; } = true;

    // A hexagon this close to √3/2 as high as wide is regular: the lines from its centre through
    // its corners are the mitres its rings are cut along, so one fan triangle per edge covers
    // exactly that edge's part of every ring.
    private const float Sqrt3Half = 0.8660254f, RegularTolerance = 0.01f;

    /// <summary>
    /// A regular hexagon as fans from its centre, one triangle per edge, each layer drawn over
    /// the one before: the outermost reaches a pixel past the edge and fades out over that pixel
    /// through the plain texture, which smooths the edge as the fringe does without a band of
    /// triangles of its own; a bevel's facets are the next fan's triangles, each in its side's
    /// light; the face goes on top. That needs every layer drawn over another to be opaque: false
    /// leaves the shape to the ring-by-ring drawing. Under an opaque cell of the same place and size
    /// only the outermost fan is drawn, for its fading edge.
    /// </summary>
    private bool DrawHexagonFans(Rectangle r, TColor fill, TColor outline, bool outlined, float outlinePixels, float bevel, float limit, int coveredEdges)
    {
        if (count != 6 || MathF.Abs(r.Height - r.Width * Sqrt3Half) > RegularTolerance * r.Width) return false;
        bool opaque = ToRl(fill).A == 255;
        float w = outlined ? MathF.Min(outlinePixels, limit) : 0f;
        bool rim = bevel > 0f && limit - w > 1f;
        if (outlined ? !opaque || ToRl(outline).A != 255 : bevel > 0f && (!rim || !opaque)) return false;

        FadingFan(outlined ? outline : fill, outlined ? 0f : 0.45f * bevel);
        if ((coveredEdges & CoveredEdges.Body) != 0 || (!outlined && bevel <= 0f)) return true;
        if (outlined)
        {
            Inset(outer, ring, w);
            Array.Copy(ring, outer, count);
            limit -= w;
        }
        if (rim)
        {
            // Without an outline the outermost fan was already lit side by side.
            if (outlined) FacetFan(outer, fill, 0.45f * bevel);
            Inset(outer, ring, RimWidth(r, bevel, limit));
            Array.Copy(ring, outer, count);
        }
        Face(outer, fill, 0.07f * bevel);
        return true;
    }

    /// <summary>
    /// The outline grown by a pixel as a fan, each edge's triangle in that edge's colour (lit by
    /// <paramref name="shading"/>), fading to clear over the pixel outside the edge.
    /// </summary>
    private void FadingFan(TColor colour, float shading)
    {
        Inset(edge, fringe, -1f);
        BeginTriangles(3 * count, null);
        for (int i = 0; i < count; i++)
        {
            int j = (i + 1) % count;
            var c = ToRl(shading > 0f ? Shade(colour, edgeNormals[i], shading) : colour);
            // The plain texture's fade spans the pixel inside the grown edge; the centre lies far past its opaque end.
            float depth = Vector2.Dot(fringe[i] - center, edgeNormals[i]);
            Vertex(center, c, VertexBatch.RampClear - (VertexBatch.RampClear - VertexBatch.RampOpaque) * depth);
            Vertex(fringe[j], c, VertexBatch.RampClear);
            Vertex(fringe[i], c, VertexBatch.RampClear);
        }
        EndTriangles();
    }

    /// <summary>A fan from the centre, each edge's triangle in that edge's light: a bevel's facets once the face is drawn over.</summary>
    private void FacetFan(Vector2[] points, TColor fill, float strength)
    {
        BeginTriangles(3 * count, null);
        for (int i = 0; i < count; i++)
        {
            int j = (i + 1) % count;
            var c = ToRl(Shade(fill, edgeNormals[i], strength));
            Vertex(center, c);
            Vertex(points[j], c);
            Vertex(points[i], c);
        }
        EndTriangles();
    }

    /// <summary>A pixel-wide band outside the edge, from the edge's own colour to clear; none along the covered edges.</summary>
    private void Fringe(TColor colour, float shading, int coveredEdges)
    {
        Inset(edge, fringe, -1f);
        bool smooth = count > 8;
        BeginTriangles(6 * count, null);
        for (int i = 0; i < count; i++)
        {
            if ((coveredEdges & (1 << i)) != 0) continue;
            int j = (i + 1) % count;
            TColor ci = colour, cj = colour;
            if (shading > 0f)
            {
                ci = Shade(colour, smooth ? VertexNormal(i) : edgeNormals[i], shading);
                cj = smooth ? Shade(colour, VertexNormal(j), shading) : ci;
            }
            var inI = ToRl(ci);
            var inJ = ToRl(cj);
            var outI = new RlColor(inI.R, inI.G, inI.B, (byte)0);
            var outJ = new RlColor(inJ.R, inJ.G, inJ.B, (byte)0);
            Quad(edge[i], edge[j], fringe[j], fringe[i], inI, inJ, outJ, outI);
        }
        EndTriangles();
    }

    /// <summary>Only the part of the shape swept clockwise from the bottom by <paramref name="amount"/> of a turn, in flat colour.</summary>
    public void DrawRadial(Rectangle r, SpriteShape shape, TColor fill, float amount, float cornerPixels, Texture2D? texture = null)
    {
        if (amount <= 0f || !BuildOutline(r, shape, cornerPixels)) return;
        float start = MathF.PI * 0.5f;
        float span = MathF.Tau * Math.Clamp(amount, 0f, 1f);
        int n = 0;
        sweep[n++] = RayHit(start);
        // The outline runs by angle; begin at its first point past the start and take points until the span ends.
        int first = 0;
        float firstAngle = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            float a = AngleFrom(start, outer[i]);
            if (a > 0f && a < firstAngle) { firstAngle = a; first = i; }
        }
        for (int k = 0; k < count; k++)
        {
            var p = outer[(first + k) % count];
            float a = AngleFrom(start, p);
            if (a <= 0f || a >= span) break;
            sweep[n++] = p;
        }
        sweep[n++] = RayHit(start + span);

        var c = ToRl(fill);
        BeginTriangles(3 * n, texture);
        for (int i = 0; i + 1 < n; i++)
        {
            Vertex(center, c, r, texture);
            Vertex(sweep[i + 1], c, r, texture);
            Vertex(sweep[i], c, r, texture);
        }
        EndTriangles();
    }

    /// <summary>A picture drawn over its rectangle, tinted: two triangles split as raylib splits its quads.</summary>
    /// <summary>Draws the texture into <paramref name="r"/>; <paramref name="source"/> is the part drawn, in its pixels, or empty for all of it.</summary>
    public void DrawTexture(Texture2D texture, Rectangle r, TColor tint, RectF source = default)
    {
        var c = ToRl(tint);
        float u0 = 0f, v0 = 0f, u1 = 1f, v1 = 1f;
        if (source.width > 0f && source.height > 0f && texture.Width > 0 && texture.Height > 0)
        {
            u0 = source.x / texture.Width;
            v0 = source.y / texture.Height;
            u1 = source.xMax / texture.Width;
            v1 = source.yMax / texture.Height;
        }
        BeginTriangles(6, texture);
        var topLeft = new BatchVertex { x = r.X, y = r.Y, u = u0, v = v0, color = c };
        var bottomLeft = new BatchVertex { x = r.X, y = r.Y + r.Height, u = u0, v = v1, color = c };
        var bottomRight = new BatchVertex { x = r.X + r.Width, y = r.Y + r.Height, u = u1, v = v1, color = c };
        var topRight = new BatchVertex { x = r.X + r.Width, y = r.Y, u = u1, v = v0, color = c };
        verts[at++] = topLeft; verts[at++] = bottomLeft; verts[at++] = bottomRight;
        verts[at++] = topLeft; verts[at++] = bottomRight; verts[at++] = topRight;
        EndTriangles();
    }

    private bool BuildOutline(Rectangle r, SpriteShape shape, float cornerPixels)
    {
        if (r.Width < 0.5f || r.Height < 0.5f) return false;
        float a = r.Width * 0.5f, b = r.Height * 0.5f;
        center = new Vector2(r.X + a, r.Y + b);
        count = 0;
        switch (shape)
        {
            case SpriteShape.Hexagon:
                // Flat-topped: corners touch the left and right sides, edges lie along the top and bottom.
                Add(center.X + a, center.Y);
                Add(center.X + a * 0.5f, center.Y + b);
                Add(center.X - a * 0.5f, center.Y + b);
                Add(center.X - a, center.Y);
                Add(center.X - a * 0.5f, center.Y - b);
                Add(center.X + a * 0.5f, center.Y - b);
                break;
            case SpriteShape.Circle:
            {
                int n = Math.Clamp((int)(MathF.Tau * MathF.Max(a, b) / 5f), 24, 96);
                for (int i = 0; i < n; i++)
                {
                    float t = MathF.Tau * i / n;
                    Add(center.X + a * MathF.Cos(t), center.Y + b * MathF.Sin(t));
                }
                break;
            }
            case SpriteShape.RoundedRectangle when cornerPixels >= 0.75f:
            {
                float radius = MathF.Min(cornerPixels, MathF.Min(a, b));
                Corner(r.X + r.Width - radius, r.Y + r.Height - radius, radius, 0f);
                Corner(r.X + radius, r.Y + r.Height - radius, radius, MathF.PI * 0.5f);
                Corner(r.X + radius, r.Y + radius, radius, MathF.PI);
                Corner(r.X + r.Width - radius, r.Y + radius, radius, MathF.PI * 1.5f);
                break;
            }
            default:
                Add(r.X + r.Width, r.Y + r.Height);
                Add(r.X, r.Y + r.Height);
                Add(r.X, r.Y);
                Add(r.X + r.Width, r.Y);
                break;
        }
        for (int i = 0; i < count; i++)
        {
            var e = outer[(i + 1) % count] - outer[i];
            // Clockwise on a y-down screen: the outward normal is the edge turned a quarter to the left.
            var n = new Vector2(e.Y, -e.X);
            float len = n.Length();
            edgeNormals[i] = len > 1e-6f ? n / len : Vector2.Zero;
        }
        return true;
    }

    private void Corner(float cx, float cy, float radius, float from)
    {
        for (int i = 0; i <= CornerSegments; i++)
        {
            float t = from + MathF.PI * 0.5f * i / CornerSegments;
            Add(cx + radius * MathF.Cos(t), cy + radius * MathF.Sin(t));
        }
    }

    private void Add(float x, float y)
    {
        if (count > 0 && Vector2.DistanceSquared(outer[count - 1], new Vector2(x, y)) < 1e-6f) return;
        if (count < MaxPoints) outer[count++] = new Vector2(x, y);
    }

    /// <summary>The outline moved inwards by <paramref name="distance"/> pixels, edge by edge.</summary>
    private void Inset(Vector2[] from, Vector2[] to, float distance)
    {
        for (int i = 0; i < count; i++)
        {
            var n1 = edgeNormals[(i + count - 1) % count];
            var n2 = edgeNormals[i];
            float k = 1f + Vector2.Dot(n1, n2);
            to[i] = k > 0.05f ? from[i] - (n1 + n2) * (distance / k) : from[i] - n2 * distance;
        }
    }

    /// <summary>A convex outline filled in one colour, as a fan from its first point.</summary>
    private void Fan(Vector2[] points, RlColor c)
    {
        if (count < 3) return;
        BeginTriangles(3 * (count - 2), null);
        for (int i = 1; i + 1 < count; i++)
        {
            Vertex(points[0], c);
            Vertex(points[i + 1], c);
            Vertex(points[i], c);
        }
        EndTriangles();
    }

    private void FlatRing(Vector2[] a, Vector2[] b, RlColor c)
    {
        BeginTriangles(6 * count, null);
        for (int i = 0; i < count; i++)
        {
            int j = (i + 1) % count;
            Quad(a[i], a[j], b[j], b[i], c, c, c, c);
        }
        EndTriangles();
    }

    /// <summary>
    /// The bevel: each side lighter the more it faces the light. Shapes with few sides get flat
    /// facets; round ones are shaded point by point so the light runs smoothly around them.
    /// </summary>
    private void LitRing(Vector2[] a, Vector2[] b, TColor fill, float strength)
    {
        bool smooth = count > 8;
        BeginTriangles(6 * count, null);
        for (int i = 0; i < count; i++)
        {
            int j = (i + 1) % count;
            RlColor ci, cj;
            if (smooth)
            {
                ci = ToRl(Shade(fill, VertexNormal(i), strength));
                cj = ToRl(Shade(fill, VertexNormal(j), strength));
            }
            else ci = cj = ToRl(Shade(fill, edgeNormals[i], strength));
            Quad(a[i], a[j], b[j], b[i], ci, cj, cj, ci);
        }
        EndTriangles();
    }

    /// <summary>The face, a little lighter at the top than at the bottom; a flat one is a plain fan.</summary>
    private void Face(Vector2[] points, TColor fill, float gradient)
    {
        if (gradient <= 0f)
        {
            Fan(points, ToRl(fill));
            return;
        }
        float top = float.MaxValue, bottom = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            top = MathF.Min(top, points[i].Y);
            bottom = MathF.Max(bottom, points[i].Y);
        }
        float height = MathF.Max(1f, bottom - top);
        var mid = ToRl(fill);
        BeginTriangles(3 * count, null);
        for (int i = 0; i < count; i++)
        {
            int j = (i + 1) % count;
            Vertex(center, mid);
            Vertex(points[j], ToRl(Graded(fill, points[j].Y, top, height, gradient)));
            Vertex(points[i], ToRl(Graded(fill, points[i].Y, top, height, gradient)));
        }
        EndTriangles();
    }

    private static TColor Graded(TColor fill, float y, float top, float height, float gradient)
    {
        float t = 1f - 2f * (y - top) / height;
        return t >= 0 ? Lighten(fill, t * gradient) : Darken(fill, -t * gradient);
    }

    private Vector2 VertexNormal(int i)
    {
        var n = edgeNormals[(i + count - 1) % count] + edgeNormals[i];
        float len = n.Length();
        return len > 1e-6f ? n / len : edgeNormals[i];
    }

    private static TColor Shade(TColor fill, Vector2 normal, float strength)
    {
        float d = Vector2.Dot(normal, Light);
        return d >= 0 ? Lighten(fill, d * strength) : Darken(fill, -d * strength * 1.1f);
    }

    private static TColor Lighten(TColor c, float t) => new(c.r + (1 - c.r) * t, c.g + (1 - c.g) * t, c.b + (1 - c.b) * t, c.a);

    private static TColor Darken(TColor c, float t) => new(c.r * (1 - t), c.g * (1 - t), c.b * (1 - t), c.a);

    private float AngleFrom(float start, Vector2 p)
    {
        float a = MathF.Atan2(p.Y - center.Y, p.X - center.X) - start;
        a %= MathF.Tau;
        return a < 0 ? a + MathF.Tau : a;
    }

    /// <summary>Where a ray from the centre at <paramref name="angle"/> leaves the outline.</summary>
    private Vector2 RayHit(float angle)
    {
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float best = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            var p = outer[i];
            var e = outer[(i + 1) % count] - p;
            float denom = dir.X * e.Y - dir.Y * e.X;
            if (MathF.Abs(denom) < 1e-9f) continue;
            var w = p - center;
            float t = (w.X * e.Y - w.Y * e.X) / denom;
            float u = (w.X * dir.Y - w.Y * dir.X) / denom;
            if (t >= 0 && u >= -1e-4f && u <= 1.0001f && t < best) best = t;
        }
        return best == float.MaxValue ? center : center + dir * best;
    }

    private void BeginTriangles(int vertices, Texture2D? texture)
    {
        batch.SetTexture(texture?.Id ?? 0);
        at = batch.Reserve(vertices);
        verts = batch.Vertices;
    }

    private void EndTriangles() => batch.Trim(at);

    private void Vertex(Vector2 p, RlColor c) => verts[at++] = new BatchVertex { x = p.X, y = p.Y, color = c };

    /// <summary>A vertex at <paramref name="u"/> along the plain texture's fade.</summary>
    private void Vertex(Vector2 p, RlColor c, float u) => verts[at++] = new BatchVertex { x = p.X, y = p.Y, u = u, color = c };

    private void Vertex(Vector2 p, RlColor c, Rectangle r, Texture2D? texture)
    {
        ref var v = ref verts[at++];
        v.x = p.X;
        v.y = p.Y;
        v.color = c;
        if (texture != null)
        {
            v.u = (p.X - r.X) / r.Width;
            v.v = (p.Y - r.Y) / r.Height;
        }
        else v.u = v.v = 0f;
    }

    private void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RlColor ca, RlColor cb, RlColor cc, RlColor cd)
    {
        Vertex(a, ca); Vertex(c, cc); Vertex(b, cb);
        Vertex(a, ca); Vertex(d, cd); Vertex(c, cc);
    }

    public static RlColor ToRl(TColor c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
