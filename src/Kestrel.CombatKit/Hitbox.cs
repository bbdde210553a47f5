/*
 * Tests a ray against a box, sphere or capsule collider by moving the ray into the collider's
 * local space and bringing the hit back to world space. The first Ray inverts the placement
 * matrix; the second takes both matrices, picks the test by shape and converts the result. The
 * shape tests give t in multiples of the local direction and n as a local normal. Callers must
 * pass a unit dir, or the distance is not a true length.
 */
using System.Numerics;
using Kestrel.Engine.Physics;

namespace Kestrel.CombatKit;

/// <summary>Exact ray tests against a collider's shape at its object's placement (for parts that have no body).</summary>
internal static class Hitbox
{
    public static bool Ray(Collider c, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        var world = c.Transform.WorldMatrix;
        // A placement with no inverse, such as a scale of 0 on one axis, counts as a miss.
        if (!Matrix4x4.Invert(world, out var inv)) { distance = 0; normal = default; return false; }
        return Ray(c, world, inv, origin, dir, maxDistance, out distance, out normal);
    }

    public static bool Ray(Collider c, in Matrix4x4 world, in Matrix4x4 inv, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var o = Vector3.Transform(origin, inv);
        // Not normalised again: at a scale of 2 a unit dir is 0.5 long here, and t marks the same
        // point in both spaces.
        var d = Vector3.TransformNormal(dir, inv);
        float t;
        Vector3 n;
        bool hit;
        switch (c)
        {
            case BoxCollider b: hit = Box(o - b.Center, d, b.Size * 0.5f, out t, out n); break;
            case SphereCollider s: hit = Sphere(o - s.Center, d, s.Radius, out t, out n); break;
            // Half the height less the cap: height 1.8 and radius 0.3 give 0.6. A capsule no
            // taller than its two caps gets 0 and acts as a sphere.
            case CapsuleCollider k: hit = Capsule(o - k.Center, d, k.Radius, MathF.Max(0, k.Height * 0.5f - k.Radius), out t, out n); break;
            default: return false;
        }
        if (!hit) return false;
        var local = o + d * t;
        var point = Vector3.Transform(local, world);
        distance = Vector3.Dot(point - origin, dir);
        if (distance < 0 || distance >= maxDistance) return false;
        // The inverse transpose keeps the normal square to the surface under uneven scale.
        normal = Vector3.Normalize(Vector3.TransformNormal(n, Matrix4x4.Transpose(inv)));
        return true;
    }

    /// <summary>
    /// Narrows the stretch of ray that lies between all three pairs of faces. From (0, 0, -5) along
    /// +Z with half size 1, X and Y are parallel and within bounds and Z gives 4 to 6, so t is 4
    /// and n is (0, 0, -1).
    /// </summary>
    private static bool Box(Vector3 o, Vector3 d, Vector3 h, out float t, out Vector3 n)
    {
        t = 0;
        n = default;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            var s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (tmax < 0) return false;
        if (tmin < 0) { t = 0; n = -Vector3.Normalize(d); return true; } // starts inside
        t = tmin;
        n = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), _ => new Vector3(0, 0, sign) };
        return true;
    }

    private static bool Sphere(Vector3 o, Vector3 d, float r, out float t, out Vector3 n)
    {
        t = 0;
        n = default;
        var a = Vector3.Dot(d, d);
        var b = Vector3.Dot(o, d);
        var c = Vector3.Dot(o, o) - r * r;
        if (c <= 0) { n = -Vector3.Normalize(d); return true; }
        var disc = b * b - a * c;
        // The start is outside by now, so b > 0 means the ray leads away from the centre and
        // cannot hit.
        if (disc < 0 || b > 0) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        n = Vector3.Normalize(o + d * t);
        return true;
    }

    // Upright capsule: a cylinder of half length hl along Y with a sphere at each end.
    private static bool Capsule(Vector3 o, Vector3 d, float r, float hl, out float t, out Vector3 n)
    {
        t = float.PositiveInfinity;
        n = default;
        var found = false;
        var a = d.X * d.X + d.Z * d.Z;
        if (a > 1e-12f)
        {
            var b = o.X * d.X + o.Z * d.Z;
            var c = o.X * o.X + o.Z * o.Z - r * r;
            var disc = b * b - a * c;
            if (disc >= 0)
            {
                var tc = (-b - MathF.Sqrt(disc)) / a;
                var y = o.Y + d.Y * tc;
                // The side counts only between the two cap centres; past them the spheres below
                // decide.
                if (tc >= 0 && y >= -hl && y <= hl)
                {
                    t = tc;
                    var p = o + d * tc;
                    n = Vector3.Normalize(new Vector3(p.X, 0, p.Z));
                    found = true;
                }
            }
        }
        for (var end = -1; end <= 1; end += 2)
        {
            var centre = new Vector3(0, end * hl, 0);
            // t starts at infinity, so a first hit is taken and after that only a nearer one.
            if (Sphere(o - centre, d, r, out var ts, out var ns) && ts < t)
            {
                t = ts;
                n = ns;
                found = true;
            }
        }
        return found;
    }
}
