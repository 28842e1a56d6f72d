/*
 * Builds surfaces on a MeshPart from formulas rather than stored vertices. Each shape supplies a
 * function from row and column to position, colour and tag, hands it to the part's Grid, then runs
 * Orient over the triangles just added. Ellipsoids reuse the blob code with their own shape
 * function, while tubes work out their rings and caps themselves. The index count is read before
 * Grid runs, so the winding fix leaves earlier triangles alone.
 */
using System.Numerics;

namespace ContentBuilder;

/// <summary>Parametric surface primitives added to a <see cref="MeshPart"/>.</summary>
public static class Surfaces
{
    /// <summary>
    /// Makes the triangles added since <paramref name="firstIndex"/> face away from the inside reference point
    /// that <paramref name="inside"/> gives for each triangle centre (flipping all of them when most face inward).
    /// </summary>
    public static void Orient(MeshPart m, int firstIndex, Func<Vector3, Vector3> inside)
    {
        double score = 0;
        for (int t = firstIndex; t < m.Indices.Count; t += 3)
        {
            var a = m.Positions[m.Indices[t]];
            var b = m.Positions[m.Indices[t + 1]];
            var c = m.Positions[m.Indices[t + 2]];
            var centre = (a + b + c) / 3;
            // The cross product is twice the triangle's area in length, so large triangles far
            // from the reference point outweigh small ones near it; this weighted sum decides, not
            // a count of triangles.
            score += Vector3.Dot(Vector3.Cross(b - a, c - a), centre - inside(centre));
        }

        // The flip is all or nothing, so the range must already be wound consistently. An empty
        // range scores zero and returns here.
        if (score >= 0) return;
        for (int t = firstIndex; t < m.Indices.Count; t += 3)
            (m.Indices[t + 1], m.Indices[t + 2]) = (m.Indices[t + 2], m.Indices[t + 1]);
    }

    /// <summary>A closed blob: for each unit direction <paramref name="shape"/> gives the surface point.</summary>
    public static void Blob(MeshPart m, int rows, int cols, Vector3 centre, Func<Vector3, Vector3> shape,
        Func<Vector3, Vector3, Vector3> color, VertexTag tag, Quaternion? orient = null)
    {
        var q = orient ?? Quaternion.Identity;
        int first = m.Indices.Count;
        Vector3 Dir(float th, float ph) =>
            Vector3.Transform(new Vector3(MathF.Sin(th) * MathF.Sin(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Cos(ph)), q);
        (Vector3, Vector3, VertexTag) At(Vector3 d)
        {
            var p = shape(d);
            return (p, color(p, d), tag);
        }

        // With rows = 8, i = 0 to 6 gives polar angles from 22.5 to 157.5 degrees; the poles at 0
        // and 180 are passed as single points.
        m.Grid(rows - 2, cols, (i, j) => At(Dir(MathF.PI * (i + 1) / rows, 2 * MathF.PI * j / cols)),
            At(Dir(0, 0)), At(Dir(MathF.PI, 0)));
        Orient(m, first, _ => centre);
    }

    public static void Ellipsoid(MeshPart m, int rows, int cols, Vector3 c, Vector3 r, Quaternion rot,
        Func<Vector3, Vector3, Vector3> color, VertexTag tag)
    {
        Blob(m, rows, cols, c, d =>
        {
            // Undoing the rotation expresses the direction in the ellipsoid's own axes, where the
            // radii apply. With rot a quarter turn about Z, the direction +Y becomes local +X, is
            // scaled by r.X and is turned back to +Y.
            var local = Vector3.Transform(d, Quaternion.Inverse(rot));
            return c + Vector3.Transform(local * r, rot);
        }, color, tag);
    }

    /// <summary>
    /// A tube swept along a polyline with a radius profile, closed by rounded caps.
    /// <paramref name="radius"/> takes the arc fraction and the ring angle, so cross-sections can be shaped.
    /// </summary>
    public static void Tube(MeshPart m, IReadOnlyList<Vector3> path, int rings, int cols,
        Func<float, float, float> radius, Func<Vector3, float, Vector3> color, VertexTag tag,
        Vector3? upHint = null, bool capStart = true, bool capEnd = true, Func<float, Vector2>? squash = null)
    {
        // Arc-length parameterisation of the polyline.
        var len = new float[path.Count];
        for (int i = 1; i < path.Count; i++) len[i] = len[i - 1] + Vector3.Distance(path[i], path[i - 1]);
        float total = len[^1];
        Vector3 Point(float s)
        {
            // Needs at least two path points. With cumulative lengths 0, 1, 3 and s = 0.5, d is
            // 1.5, the search stops at k = 2 and t is 0.25. The 1e-6 floor avoids dividing by zero
            // on repeated points.
            float d = s * total;
            int k = 1;
            while (k < path.Count - 1 && len[k] < d) k++;
            float t = (d - len[k - 1]) / MathF.Max(1e-6f, len[k] - len[k - 1]);
            return Vector3.Lerp(path[k - 1], path[k], MathX.Clamp01(t));
        }

        // Rings with tangents smoothed over neighbours, frames by parallel transport.
        var centres = new Vector3[rings + 1];
        for (int i = 0; i <= rings; i++) centres[i] = Point(i / (float)rings);
        var tangents = new Vector3[rings + 1];
        // Interior rings use the chord between both neighbours, end rings a one-sided difference.
        // The two centres must differ, because normalising a zero vector gives NaN.
        for (int i = 0; i <= rings; i++)
            tangents[i] = Vector3.Normalize(centres[Math.Min(rings, i + 1)] - centres[Math.Max(0, i - 1)]);
        var up = upHint ?? Vector3.UnitZ;
        var n0 = up - tangents[0] * Vector3.Dot(up, tangents[0]);
        // A tube starting along the up hint leaves no perpendicular part to use; for the default Z
        // hint this cross product gives an axis along Y.
        if (n0.LengthSquared() < 1e-6f) n0 = Vector3.Cross(tangents[0], Vector3.UnitX);
        var normals = new Vector3[rings + 1];
        normals[0] = Vector3.Normalize(n0);
        for (int i = 1; i <= rings; i++)
        {
            // Carrying the previous normal over and removing its part along the new tangent keeps
            // the columns from twisting between rings.
            var n = normals[i - 1] - tangents[i] * Vector3.Dot(normals[i - 1], tangents[i]);
            normals[i] = Vector3.Normalize(n);
        }

        int first = m.Indices.Count;
        int capRings = 4;
        // Caps: hemispherical rows before the first and after the last ring.
        int totalRows = rings + (capStart ? capRings : 0) + (capEnd ? capRings : 0);
        (Vector3, Vector3, VertexTag) Row(int row, int j)
        {
            float ang = 2 * MathF.PI * j / cols;
            int i;
            float shrink = 1, push = 0;
            if (capStart && row < capRings)
            {
                i = 0;
                // Rows 0 to 3 take 72, 54, 36 and 18 degrees, narrowing the ring by the cosine and
                // pushing it outward by the sine. 0 degrees is the first ring itself and 90 is the
                // pole, so neither is repeated.
                float a = (capRings - row) / (float)(capRings + 1) * MathF.PI / 2;
                shrink = MathF.Cos(a);
                push = -MathF.Sin(a);
            }
            else
            {
                // With rings = 10 and a start cap, row 14 gives r = 10, the last ring, and row 15
                // is the first row of the end cap.
                int r = row - (capStart ? capRings : 0);
                if (r > rings)
                {
                    i = rings;
                    float a = (r - rings) / (float)(capRings + 1) * MathF.PI / 2;
                    shrink = MathF.Cos(a);
                    push = MathF.Sin(a);
                }
                else i = r;
            }

            float s = i / (float)rings;
            var t = tangents[i];
            var n = normals[i];
            var b = Vector3.Cross(t, n);
            float rad = radius(s, ang);
            var sq = squash?.Invoke(s) ?? Vector2.One;
            // The smaller squash factor scales the push along the tangent, so a flattened tube
            // gets an equally shallow cap.
            var p = centres[i] + (n * MathF.Cos(ang) * sq.X + b * MathF.Sin(ang) * sq.Y) * rad * shrink
                    + t * push * rad * MathF.Min(sq.X, sq.Y);
            return (p, color(p, s), tag);
        }

        float Rad0() => radius(0, 0) * MathF.Min(squash?.Invoke(0).X ?? 1, squash?.Invoke(0).Y ?? 1);
        float Rad1() => radius(1, 0) * MathF.Min(squash?.Invoke(1).X ?? 1, squash?.Invoke(1).Y ?? 1);
        (Vector3, Vector3, VertexTag)? startPole = null, endPole = null;
        if (capStart)
        {
            var p = centres[0] - tangents[0] * Rad0();
            startPole = (p, color(p, 0), tag);
        }

        if (capEnd)
        {
            var p = centres[rings] + tangents[rings] * Rad1();
            endPole = (p, color(p, 1), tag);
        }

        m.Grid(totalRows, cols, Row, startPole, endPole);
        // A single inside point would misjudge a bent tube, so each triangle is compared with the
        // ring centre closest to it.
        Orient(m, first, p =>
        {
            // Nearest point on the centre line is the inside reference.
            Vector3 best = centres[0];
            float bd = float.MaxValue;
            foreach (var c in centres)
            {
                float d = Vector3.DistanceSquared(c, p);
                if (d < bd) { bd = d; best = c; }
            }

            return best;
        });
    }
}
