/*
 * Answers ray, circle and body casts, overlap tests and 3D ray picks in two stages: the Aether
 * tree finds shapes whose boxes are near, then Geometry2D tests them exactly. A query first
 * applies pending changes and takes a fresh query stamp, by which a collider with many shapes is
 * reported once. Casts collect through AddHit into _hits, which EmitHits sorts and copies out;
 * overlaps write straight into the caller's span. Candidates, movers, hits, ray fields and stamps
 * are shared by all queries, so one must finish before the next begins.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Zelka.Engine.Physics;

internal sealed partial class PhysicsWorld
{
    // Slack under which a body already touches what it is cast against.
    private const float ContactSlop = 0.0005f;

    /// <summary>
    /// World shapes being cast, refilled by CircleCast and CastBody after BeginCast and read by
    /// Sweep and TestSweep.
    /// </summary>
    private readonly List<WorldShape> _movers = new();

    /// <summary>
    /// The tree's callback receives only the segment and a proxy id, so the filter, unit direction
    /// and length reach ReportRayProxy through the _ray fields, which must be set before the walk
    /// starts.
    /// </summary>
    public int Raycast(Vector2 origin, Vector2 direction, float distance, ContactFilter2D filter, Span<RaycastHit2D> results,
        bool nearestOnly)
    {
        if (!BeginCast(ref direction, ref distance))
        {
            return 0;
        }
        _rayFilter = filter;
        _rayOrigin = origin;
        _rayDirection = direction;
        _rayLength = distance;
        _rayNearestOnly = nearestOnly;
        // Infinity lets the first hit win the minimum taken in ReportRayProxy.
        _rayBest = float.PositiveInfinity;
        // A zero-length ray still has to find what its origin lies in, so the tree gets a tiny segment.
        var end = origin + direction * MathF.Max(distance, StartInsideProbe);
        var input = new RayCastInput
        {
            Point1 = Collider2D.ToAether(origin),
            Point2 = Collider2D.ToAether(end),
            MaxFraction = 1f,
        };
        World.ContactManager.BroadPhase.RayCast(_rayCallback, ref input);
        // BeginCast has capped the distance by now, so hit fractions are relative to the capped
        // length, not to what the caller passed.
        return EmitHits(results, distance);
    }

    public int CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, ContactFilter2D filter,
        Span<RaycastHit2D> results, bool nearestOnly)
    {
        if (!BeginCast(ref direction, ref distance))
        {
            return 0;
        }
        _movers.Clear();
        // A negative radius counts as 0, which casts a bare point.
        _movers.Add(WorldShape.Circle(origin, MathF.Max(radius, 0f)));
        // The null body marks this as a plain cast: nothing is skipped as the mover's own, and
        // QueriesStartInColliders decides about overlaps at the start.
        Sweep(direction, distance, filter, results.Length, nearestOnly, null);
        return EmitHits(results, distance);
    }

    /// <summary>
    /// Casts the body's solid, simulated shapes together, as if rigidly joined; a collider's hit is
    /// the shortest travel at which one of them meets it. The shapes are read only after BeginCast,
    /// which first brings pending changes up to date.
    /// </summary>
    public int CastBody(Rigidbody2D rb, Vector2 direction, float distance, ContactFilter2D filter, Span<RaycastHit2D> results)
    {
        if (!BeginCast(ref direction, ref distance))
        {
            return 0;
        }
        _movers.Clear();
        foreach (var collider in _colliders)
        {
            if (collider.AttachedRigidbody == rb && !collider.IsTrigger && collider.IsSimulated)
            {
                foreach (var shape in collider.Shapes)
                {
                    _movers.Add(shape.World);
                }
            }
        }
        if (_movers.Count > 0)
        {
            Sweep(direction, distance, filter, results.Length, false, rb);
        }
        return EmitHits(results, distance);
    }

    /// <summary>
    /// Returns the number written, which stops at the span's length even if more colliders overlap.
    /// </summary>
    public int Overlap(in WorldShape area, ContactFilter2D filter, Span<Collider2D> results)
    {
        ApplyPendingChanges();
        _queryStamp++;
        var count = 0;
        OverlapInto(area, filter, null, results, ref count);
        return count;
    }

    /// <summary>Colliders overlapping any shape of the collider, the collider itself left out.</summary>
    public int OverlapCollider(Collider2D collider, ContactFilter2D filter, Span<Collider2D> results)
    {
        ApplyPendingChanges();
        _queryStamp++;
        var count = 0;
        // The query stamp is taken once, before the loop, so a collider that overlaps two of these
        // shapes is listed once.
        foreach (var shape in collider.Shapes)
        {
            OverlapInto(shape.World, filter, collider, results, ref count);
        }
        return count;
    }

    public int OverlapPoint(Vector2 point, ContactFilter2D filter, Span<Collider2D> results)
    {
        ApplyPendingChanges();
        _queryStamp++;
        _gatherStamp++;
        // The tree is asked with a small box around the point; ContainsPoint then decides exactly.
        var probe = new Vector2(StartInsideProbe);
        Gather(point - probe, point + probe);
        var count = 0;
        foreach (var candidate in _candidates)
        {
            var collider = candidate.Collider;
            if (collider.QueryStamp == _queryStamp || !filter.Accepts(collider) || !Geometry2D.ContainsPoint(candidate.World, point))
            {
                continue;
            }
            collider.QueryStamp = _queryStamp;
            if (count < results.Length)
            {
                results[count++] = collider;
            }
        }
        return count;
    }

    // Overlap results come in no particular order; a collider is reported once per query stamp.
    private void OverlapInto(in WorldShape area, ContactFilter2D filter, Collider2D? exclude, Span<Collider2D> results, ref int count)
    {
        // Each area needs its own gather stamp: a candidate that missed one shape of a collider
        // must be gathered again for the next shape.
        _gatherStamp++;
        area.GetBounds(out var min, out var max);
        Gather(min, max);
        foreach (var candidate in _candidates)
        {
            var collider = candidate.Collider;
            if (collider == exclude || collider.QueryStamp == _queryStamp || !filter.Accepts(collider))
            {
                continue;
            }
            if (!Geometry2D.Overlap(area, candidate.World))
            {
                continue;
            }
            // Stamped only once the exact test has passed, so a near miss by one shape does not
            // hide the collider's other shapes.
            collider.QueryStamp = _queryStamp;
            if (count < results.Length)
            {
                results[count++] = collider;
            }
        }
    }

    /// <summary>
    /// A 3D ray (from a camera) against the colliders, each taken in the plane z of its object: every collider whose
    /// shape holds the point where the ray crosses that plane, nearest along the ray first.
    /// </summary>
    public int RayIntersection(Vector3 origin, Vector3 direction, float distance, ContactFilter2D filter, Span<RaycastHit2D> results)
    {
        ApplyPendingChanges();
        _hits.Clear();
        _queryStamp++;
        _gatherStamp++;
        var lengthSq = direction.LengthSquared();
        // A ray level in z crosses no object plane and would divide by about zero below. The
        // negated comparison also turns away a NaN distance.
        if (lengthSq < 1e-12f || MathF.Abs(direction.Z) < 1e-12f || !(distance > 0f))
        {
            return 0;
        }
        direction /= MathF.Sqrt(lengthSq);
        distance = MathF.Min(distance, MaxQueryDistance);
        var start = new Vector2(origin.X, origin.Y);
        var end = new Vector2(origin.X + direction.X * distance, origin.Y + direction.Y * distance);
        // Cuts the ray's track in the xy plane into pieces of at most 2 units, so a slanted ray
        // does not gather its whole bounding box: a track of 5 gives 3 pieces. A ray straight
        // along z has a track of 0 and still gets one.
        var pieces = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(start, end) / 2f));
        for (var piece = 0; piece < pieces; piece++)
        {
            var a = Vector2.Lerp(start, end, piece / (float)pieces);
            var b = Vector2.Lerp(start, end, (piece + 1) / (float)pieces);
            Gather(Vector2.Min(a, b) - new Vector2(StartInsideProbe), Vector2.Max(a, b) + new Vector2(StartInsideProbe));
            // The gather stamp stays the same across pieces, so a shape comes up only in the first
            // piece that touches it. That is enough, because the test below uses the whole ray.
            foreach (var candidate in _candidates)
            {
                var collider = candidate.Collider;
                if (!filter.Accepts(collider))
                {
                    continue;
                }
                // The direction has unit length, so t is a distance along the ray: from z -10 with
                // direction z 1, an object at z 0 gives t = 10. A negative t is a plane behind the
                // origin.
                var t = (collider.Transform.Position.Z - origin.Z) / direction.Z;
                if (t < 0f || t > distance)
                {
                    continue;
                }
                var p = new Vector2(origin.X + direction.X * t, origin.Y + direction.Y * t);
                if (Geometry2D.ContainsPoint(candidate.World, p))
                {
                    AddHit(collider, p, Vector2.Zero, t);
                }
            }
        }
        return EmitHits(results, distance);
    }

    /// <summary>
    /// Shared start of the casts. It normalizes the direction and caps the distance in the caller's
    /// own variables, and returns false for a direction of almost no length or a NaN or negative
    /// distance. Zero distance is allowed and finds what the cast starts in.
    /// </summary>
    private bool BeginCast(ref Vector2 direction, ref float distance)
    {
        ApplyPendingChanges();
        _hits.Clear();
        _queryStamp++;
        _gatherStamp++;
        var lengthSq = direction.LengthSquared();
        if (lengthSq < 1e-12f || float.IsNaN(distance) || distance < 0f)
        {
            return false;
        }
        direction /= MathF.Sqrt(lengthSq);
        distance = MathF.Min(distance, MaxQueryDistance);
        return true;
    }

    // Sweeps the movers in pieces so each broad-phase box stays small; a piece's candidates are final for hits up to
    // its end, which lets nearest-only casts stop early.
    private void Sweep(Vector2 dir, float distance, ContactFilter2D filter, int capacity, bool nearestOnly, Rigidbody2D? self)
    {
        // The longest side among the movers' bounding boxes.
        var reach = 0f;
        foreach (var mover in _movers)
        {
            mover.GetBounds(out var lo, out var hi);
            reach = MathF.Max(reach, MathF.Max(hi.X - lo.X, hi.Y - lo.Y));
        }
        var pieceLength = MathF.Max(4f, 2f * reach);
        // A circle of radius 0.5 has reach 1, so pieces are 4 long and a cast of 10 ends them at
        // 4, 8 and 10. Zero distance still gets one piece, which tests the start position.
        var pieces = Math.Max(1, (int)MathF.Ceiling(distance / pieceLength));
        for (var piece = 0; piece < pieces; piece++)
        {
            var s0 = piece * pieceLength;
            var s1 = MathF.Min(distance, s0 + pieceLength);
            foreach (var mover in _movers)
            {
                mover.GetBounds(out var lo, out var hi);
                var a = dir * s0;
                var b = dir * s1;
                Gather(lo + Vector2.Min(a, b) - new Vector2(ContactSlop), hi + Vector2.Max(a, b) + new Vector2(ContactSlop));
                foreach (var candidate in _candidates)
                {
                    var collider = candidate.Collider;
                    if (!filter.Accepts(collider) || (self != null && collider.AttachedRigidbody == self))
                    {
                        continue;
                    }
                    // A shape is gathered once per cast, for whichever mover and piece reach it
                    // first, so it must be tested here against all movers over the full distance.
                    TestSweep(candidate, dir, distance, self != null);
                }
            }
            // Hits beyond this piece do not count yet, since a later piece may hold something
            // nearer. With pieces of 4, a hit at 5.5 found in the first piece counts only once the
            // second, ending at 8, is done.
            if (CountHitsWithin(s1) >= (nearestOnly ? 1 : capacity))
            {
                return;
            }
        }
    }

    private void TestSweep(ShapeRef candidate, Vector2 dir, float distance, bool isBodyCast)
    {
        var obstacle = candidate.World;
        foreach (var mover in _movers)
        {
            // Overlap is settled first because Geometry2D.Sweep expects shapes that start apart.
            if (Geometry2D.Overlap(mover, obstacle))
            {
                // For a body on a floor with normal (0, 1), moving right gives a dot product of 0
                // and no hit, while moving down gives -1 and a hit at distance 0. The small
                // threshold keeps rounding from blocking a slide.
                if (isBodyCast)
                {
                    // A body already touching something only hits it when moving into it.
                    if (Geometry2D.Penetration(mover, obstacle, ContactSlop, out var normal) && Vector2.Dot(normal, dir) < -1e-4f)
                    {
                        AddHit(candidate.Collider, Geometry2D.ClosestPoint(obstacle, mover.Center), normal, 0f);
                    }
                }
                else if (QueriesStartInColliders)
                {
                    AddHit(candidate.Collider, Geometry2D.ClosestPoint(obstacle, mover.Center), -dir, 0f);
                }
                continue;
            }
            if (Geometry2D.Sweep(mover, obstacle, dir, distance, out var d, out var n, out var point))
            {
                AddHit(candidate.Collider, point, n, d);
            }
        }
    }

    /// <summary>
    /// Each entry in _hits is a different collider, so this count compares directly with the room
    /// in the caller's buffer.
    /// </summary>
    private int CountHitsWithin(float distance)
    {
        var count = 0;
        foreach (var hit in _hits)
        {
            if (hit.Distance <= distance)
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>
    /// Collects the shapes whose boxes touch the area into the candidate list, leaving out those already gathered
    /// under the current gather stamp.
    /// </summary>
    private void Gather(Vector2 min, Vector2 max)
    {
        // The previous list is lost here, so callers must be done with it before gathering again.
        _candidates.Clear();
        var box = new AABB(Collider2D.ToAether(min), Collider2D.ToAether(max));
        World.QueryAABB(_gatherCallback, ref box);
    }

    private bool GatherFixture(Fixture fixture)
    {
        if (fixture.Tag is ShapeRef shape && shape.QueryStamp != _gatherStamp)
        {
            shape.QueryStamp = _gatherStamp;
            _candidates.Add(shape);
        }
        // True keeps the tree query going to the next fixture.
        return true;
    }

    // One tree walk finds both the colliders the ray starts in and those it enters; the tree's segment may be
    // clipped to the nearest hit so far when only that one is wanted.
    private float ReportRayProxy(ref RayCastInput input, int proxyId)
    {
        // The return value steers the walk: the unchanged MaxFraction goes on as before, a smaller
        // one shortens the segment, and 0 ends it.
        var fixture = World.ContactManager.BroadPhase.GetProxy(proxyId).Fixture;
        if (fixture.Tag is not ShapeRef shape || !_rayFilter.Accepts(shape.Collider))
        {
            return input.MaxFraction;
        }
        var world = shape.World;
        // Must equal the segment length built in Raycast, since the tree measures fractions of
        // that segment.
        var scale = MathF.Max(_rayLength, StartInsideProbe);
        if (Geometry2D.ContainsPoint(world, _rayOrigin))
        {
            if (QueriesStartInColliders)
            {
                AddHit(shape.Collider, _rayOrigin, -_rayDirection, 0f);
                // Nothing can be nearer than the start, so a nearest-only ray is done.
                return _rayNearestOnly ? 0f : input.MaxFraction;
            }
            // With start hits switched off, the shape is ignored altogether; the ray does not hit
            // its far side on the way out.
            return input.MaxFraction;
        }
        if (!Geometry2D.RayCast(world, _rayOrigin, _rayDirection, _rayLength, out var distance, out var normal))
        {
            return input.MaxFraction;
        }
        AddHit(shape.Collider, _rayOrigin + _rayDirection * distance, normal, distance);
        if (!_rayNearestOnly)
        {
            return input.MaxFraction;
        }
        // The tree does not visit shapes in order of distance, so a later hit may be farther than
        // the best one. For a best hit at 4 on a ray of 10, the segment is cut to 0.4; the lower
        // bound keeps the result above 0, which would end the walk.
        _rayBest = MathF.Min(_rayBest, distance);
        return MathF.Max(_rayBest / scale, 1e-7f);
    }

    // One hit per collider: the nearest of its shapes.
    private void AddHit(Collider2D collider, Vector2 point, Vector2 normal, float distance)
    {
        if (collider.QueryStamp == _queryStamp)
        {
            // The index is valid only while the stamp matches, and holds because _hits is only
            // appended to or replaced in place until EmitHits sorts it.
            var index = collider.QueryHitIndex;
            if (distance < _hits[index].Distance)
            {
                _hits[index] = new Hit(collider, point, normal, distance);
            }
            return;
        }
        collider.QueryStamp = _queryStamp;
        collider.QueryHitIndex = _hits.Count;
        _hits.Add(new Hit(collider, point, normal, distance));
    }

    /// <summary>
    /// Sorting comes before copying so that a short buffer keeps the nearest hits. A hit at 2.5 in
    /// a cast of 10 gets fraction 0.25; a zero-length cast gets 0 instead of a division by zero.
    /// </summary>
    private int EmitHits(Span<RaycastHit2D> results, float distance)
    {
        if (_hits.Count > 1)
        {
            _hits.Sort(s_byDistance);
        }
        var count = Math.Min(_hits.Count, results.Length);
        for (var i = 0; i < count; i++)
        {
            var hit = _hits[i];
            results[i] = new RaycastHit2D(hit.Collider, hit.Point, hit.Normal, hit.Distance,
                distance > 0f ? hit.Distance / distance : 0f);
        }
        _hits.Clear();
        return count;
    }
}
