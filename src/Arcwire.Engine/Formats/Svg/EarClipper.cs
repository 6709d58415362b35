using Clipper2Lib;

namespace Arcwire.Engine.Formats.Svg;

/// <summary>
/// Ear clipping for one outline with holes, used where the library triangulator gets a region
/// wrong. Holes are first joined to the outline by a bridge (a pair of coincident edges) from each
/// hole's leftmost point to a vertex it can see, which leaves one weakly simple ring; then ears are
/// cut off one by one. Vertices at the same place as a corner of a candidate ear (bridge ends, holes
/// touching the outline) do not block it, which is what makes touching holes work.
/// <para>Every cut triangle turns the same way and the ring left over keeps, together with the
/// triangles cut so far, exactly the original outline; so when clipping runs down to nothing the
/// triangles cover the region exactly once. Rings pinched at a vertex can leave it with no ear to
/// cut; it then reports failure instead of guessing.</para>
/// </summary>
internal static class EarClipper
{
    private sealed class Node
    {
        public double X, Y;
        public int Ring;
        public Node Prev = null!, Next = null!;
        public Node(double x, double y, int ring) { X = x; Y = y; Ring = ring; }
    }

    /// <summary>Triangles as consecutive point triples, counter-clockwise in y-up terms (positive
    /// shoelace area); false when the region could not be clipped down completely.</summary>
    public static bool TryTriangulate(PathD outer, IReadOnlyList<PathD> holes, out List<PointD> result)
    {
        result = new List<PointD>();
        var start = Ring(outer, positive: true, 0);
        if (start == null) return true;

        var starts = new List<Node>();
        for (var i = 0; i < holes.Count; i++)
        {
            var h = Ring(holes[i], positive: false, i + 1);
            if (h != null) starts.Add(Leftmost(h));
        }
        starts.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        foreach (var h in starts)
        {
            var bridge = FindBridge(h, start);
            if (bridge == null) continue;
            Split(bridge, h);
        }

        return Clip(start, result);
    }

    private static Node? Ring(PathD path, bool positive, int ring)
    {
        if (path.Count < 3) return null;
        var area = Clipper.Area(path);
        if (area == 0) return null;
        var forward = area > 0 == positive;
        Node? first = null, last = null;
        for (var k = 0; k < path.Count; k++)
        {
            var p = path[forward ? k : path.Count - 1 - k];
            if (last != null && last.X == p.x && last.Y == p.y) continue;
            var n = new Node(p.x, p.y, ring);
            if (first == null) { first = n; n.Prev = n; n.Next = n; }
            else
            {
                n.Prev = last!; n.Next = first;
                last!.Next = n; first.Prev = n;
            }
            last = n;
        }
        if (first != null && last != first && last!.X == first.X && last.Y == first.Y) Remove(last);
        return first != null && first.Next != first && first.Next.Next != first ? first : null;
    }

    private static Node Leftmost(Node start)
    {
        Node best = start, p = start.Next;
        while (p != start)
        {
            if (p.X < best.X || (p.X == best.X && p.Y < best.Y)) best = p;
            p = p.Next;
        }
        return best;
    }

    private static void Remove(Node n)
    {
        n.Prev.Next = n.Next;
        n.Next.Prev = n.Prev;
    }

    private static double Cross(Node a, Node b, Node c) => (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);

    /// <summary>A vertex of the outline that the hole's leftmost point <paramref name="h"/> can see.
    /// A ray from h to the left meets an edge of the (counter-clockwise) outline that runs downward;
    /// that edge's left end is the first guess, improved by the reflex vertex with the smallest angle
    /// to the ray inside the triangle between h, the hit point and that end.</summary>
    private static Node? FindBridge(Node h, Node outer)
    {
        double hx = h.X, hy = h.Y, qx = double.NegativeInfinity;
        Node? m = null;
        var p = outer;
        do
        {
            var q = p.Next;
            if (hy <= p.Y && hy >= q.Y && q.Y != p.Y)
            {
                var x = p.X + (hy - p.Y) * (q.X - p.X) / (q.Y - p.Y);
                if (x <= hx && x > qx)
                {
                    qx = x;
                    m = p.X < q.X ? p : q;
                    if (x == hx)
                    {
                        // The hole touches this edge: bridge to the touching point itself if it is a
                        // vertex, else along the edge to its end.
                        if (SamePlace(p, h)) return p;
                        if (SamePlace(q, h)) return q;
                        return m;
                    }
                }
            }
            p = q;
        } while (p != outer);
        if (m == null) return null;

        var stop = m;
        double mx = m.X, my = m.Y, best = double.PositiveInfinity;
        p = m;
        do
        {
            if (hx >= p.X && p.X >= mx && hx != p.X &&
                InTriangle(hy < my ? hx : qx, hy, mx, my, hy < my ? qx : hx, hy, p.X, p.Y))
            {
                var tan = Math.Abs(hy - p.Y) / (hx - p.X);
                if (LocallyInside(p, h) && (tan < best || (tan == best && p.X > m.X)))
                {
                    m = p;
                    best = tan;
                }
            }
            p = p.Next;
        } while (p != stop);
        return m;
    }

    /// <summary>Whether the diagonal from a toward b starts into the polygon's inside at a (the ring
    /// runs counter-clockwise, so the inside is on its left).</summary>
    private static bool LocallyInside(Node a, Node b) =>
        Area(a.Prev, a, a.Next) >= 0
            ? Area(a, a.Next, b) >= 0 && Area(a, b, a.Prev) >= 0
            : Area(a, a.Next, b) >= 0 || Area(a, b, a.Prev) >= 0;

    /// <summary>Twice the signed area of p, q, r (positive when counter-clockwise in y-up terms).</summary>
    private static double Area(Node p, Node q, Node r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);

    private static bool InTriangle(double ax, double ay, double bx, double by, double cx, double cy, double px, double py) =>
        (cx - px) * (ay - py) - (ax - px) * (cy - py) >= 0 &&
        (ax - px) * (by - py) - (bx - px) * (ay - py) >= 0 &&
        (bx - px) * (cy - py) - (cx - px) * (by - py) >= 0;

    /// <summary>Joins the ring holding <paramref name="a"/> and the hole ring holding <paramref name="b"/>
    /// with two coincident edges a-b and b'-a'.</summary>
    private static void Split(Node a, Node b)
    {
        var a2 = new Node(a.X, a.Y, a.Ring);
        var b2 = new Node(b.X, b.Y, b.Ring);
        var an = a.Next;
        var bp = b.Prev;

        a.Next = b; b.Prev = a;
        a2.Next = an; an.Prev = a2;
        b2.Next = a2; a2.Prev = b2;
        bp.Next = b2; b2.Prev = bp;
    }

    private static bool Clip(Node start, List<PointD> output)
    {
        var count = 1;
        for (var p = start.Next; p != start; p = p.Next) count++;

        var ear = Tidy(start, ref count);
        var strict = false;
        var stop = ear;
        while (count > 2)
        {
            var prev = ear.Prev;
            var next = ear.Next;

            if (Area(prev, ear, next) > 0 && IsEar(prev, ear, next, strict))
            {
                output.Add(new PointD(prev.X, prev.Y));
                output.Add(new PointD(ear.X, ear.Y));
                output.Add(new PointD(next.X, next.Y));
                Remove(ear);
                count--;
                // Tidy the neighbours; the second call starts from whatever the first left in the ring.
                ear = Tidy(Tidy(prev, ref count).Next, ref count);
                stop = ear;
                strict = false;
                continue;
            }

            ear = next;
            if (ear != stop) continue;

            // A full turn without an ear: try once more letting vertices that lie on a
            // candidate's edges pass; after that, give up.
            if (strict) return false;
            strict = true;
        }
        return true;
    }

    /// <summary>Drops vertices around <paramref name="n"/> that add no area: repeats of the next
    /// vertex, and vertices on a straight line or at the tip of a zero-width spike (which cutting
    /// ears and joining holes leave behind). Returns a vertex that is still in the ring.</summary>
    private static Node Tidy(Node n, ref int count)
    {
        var p = n;
        var changed = true;
        while (count > 2 && changed)
        {
            changed = false;
            if (SamePlace(p, p.Next) || Area(p.Prev, p, p.Next) == 0)
            {
                var back = p.Prev;
                Remove(p);
                count--;
                p = back;
                changed = true;
                continue;
            }
            if (SamePlace(p.Next, p.Next.Next) || Area(p, p.Next, p.Next.Next) == 0)
            {
                Remove(p.Next);
                count--;
                changed = true;
            }
        }
        return p;
    }

    /// <summary>Whether the triangle a, b, c (a left turn at b) can be cut off: no other vertex lies
    /// inside it or on its edges, and no edge leaves a vertex that shares a corner's place into it.</summary>
    private static bool IsEar(Node a, Node b, Node c, bool strict)
    {
        double minX = Math.Min(a.X, Math.Min(b.X, c.X)), maxX = Math.Max(a.X, Math.Max(b.X, c.X));
        double minY = Math.Min(a.Y, Math.Min(b.Y, c.Y)), maxY = Math.Max(a.Y, Math.Max(b.Y, c.Y));
        for (var p = c.Next; p != a; p = p.Next)
        {
            if (p.X < minX || p.X > maxX || p.Y < minY || p.Y > maxY) continue;
            if (SamePlace(p, a)) { if (Enters(a, b, c, p)) return false; continue; }
            if (SamePlace(p, b)) { if (Enters(b, c, a, p)) return false; continue; }
            if (SamePlace(p, c)) { if (Enters(c, a, b, p)) return false; continue; }
            if (Inside(a, b, c, p, strict)) return false;
        }
        return true;
    }

    /// <summary>Whether an edge at <paramref name="p"/> (a vertex at corner v of the triangle v, u, w)
    /// heads into the triangle.</summary>
    private static bool Enters(Node v, Node u, Node w, Node p) => InCorner(v, u, w, p.Prev) || InCorner(v, u, w, p.Next);

    private static bool InCorner(Node v, Node u, Node w, Node q) => Area(v, u, q) > 0 && Area(v, q, w) > 0;

    private static bool SamePlace(Node p, Node q) => p.X == q.X && p.Y == q.Y;

    private static bool Inside(Node a, Node b, Node c, Node p, bool strict)
    {
        var d1 = Area(a, b, p);
        var d2 = Area(b, c, p);
        var d3 = Area(c, a, p);
        return strict ? d1 > 0 && d2 > 0 && d3 > 0 : d1 >= 0 && d2 >= 0 && d3 >= 0;
    }
}
