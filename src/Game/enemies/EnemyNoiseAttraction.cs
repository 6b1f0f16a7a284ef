/*
 * Finds the enemy colliders inside a circle or a turned box and sends each living enemy they
 * belong to towards one point, once per noise. Both shapes only differ in their physics query; the
 * shared Alert step filters the hits, removes duplicates and cleans up. The static buffers and set
 * are reused between noises to avoid allocation. A static flag marks them as in use, and a call
 * that finds it set works on fresh ones instead.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;

/// <summary>
/// Turns a noise (a circle, or a box along a shot) into alerts of the living enemies it overlaps. A noise raised
/// while another is being handled gets its own buffer and set, so the outer one is not disturbed.
/// </summary>
public static class EnemyNoiseAttraction
{
    /// <summary>
    /// Counts colliders, not enemies, and the circle's buffer is not grown, so an enemy with
    /// several colliders uses up several places.
    /// </summary>
    public const int MaxColliderHits = 64;

    // A box along a shot has no cap on the colliders it may overlap; the buffer grows when it fills.
    private const int InitialBoxBufferSize = 128;

    private static readonly Collider2D[] s_circleBuffer = new Collider2D[MaxColliderHits];
    private static readonly HashSet<EnemyController> s_alerted = new();
    private static Collider2D[] s_boxBuffer = new Collider2D[InitialBoxBufferSize];
    private static bool s_handling;

    public static void AttractEnemies(Vector2 origin, float radius, LayerMask enemyMask) =>
        AttractEnemies(origin, origin, radius, enemyMask);

    /// <summary>
    /// The circle is searched around detectionCenter, but the enemies are sent to alertPoint, which
    /// may lie elsewhere.
    /// </summary>
    public static void AttractEnemies(Vector2 detectionCenter, Vector2 alertPoint, float radius, LayerMask enemyMask)
    {
        if (radius <= 0f || enemyMask.Value == 0)
        {
            return;
        }
        // Must be read before Alert sets the flag, as it decides who owns the shared buffer and
        // set.
        var reentered = s_handling;
        var buffer = reentered ? new Collider2D[MaxColliderHits] : s_circleBuffer;
        var alerted = reentered ? new HashSet<EnemyController>() : s_alerted;
        var count = Physics2D.OverlapCircle(detectionCenter, radius, new ContactFilter2D(enemyMask), buffer);
        Alert(buffer, count, alerted, alertPoint, reentered);
    }

    public static void AttractEnemiesAlongOrientedShotBox(Vector2 segmentStart, Vector2 direction, float segmentLength,
        float thickness, LayerMask enemyMask, Vector2 investigatePoint)
    {
        if (segmentLength <= 0f || thickness <= 0.00001f || enemyMask.Value == 0)
        {
            return;
        }
        var unit = direction.LengthSquared() <= 1e-10f ? Vector2.UnitX : direction;
        var length = unit.Length();
        unit = length <= 0.00001f ? Vector2.Zero : unit / length;
        var angle = MathF.Atan2(unit.Y, unit.X) * Mathf.Rad2Deg;
        // The box's local X axis runs along the shot: from (0, 0) along (0, 2) with length 10, the
        // unit is (0, 1), the angle 90 degrees and the centre (0, 5).
        var centre = segmentStart + unit * segmentLength / 2f;
        var size = new Vector2(MathF.Max(segmentLength, 0.00001f), MathF.Max(thickness, 0.00001f));
        var filter = new ContactFilter2D(enemyMask);

        var reentered = s_handling;
        var buffer = reentered ? new Collider2D[InitialBoxBufferSize] : s_boxBuffer;
        var count = Physics2D.OverlapBox(centre, size, angle, filter, buffer);
        // A full buffer may have left hits out, so the query is repeated with twice the room, 128
        // then 256, until a place stays free.
        while (count == buffer.Length)
        {
            buffer = new Collider2D[buffer.Length * 2];
            count = Physics2D.OverlapBox(centre, size, angle, filter, buffer);
        }
        if (!reentered)
        {
            // The grown buffer is kept for later shots; a nested call must not replace the one the
            // outer call is using.
            s_boxBuffer = buffer;
        }
        Alert(buffer, count, reentered ? new HashSet<EnemyController>() : s_alerted, investigatePoint, reentered);
    }

    private static void Alert(Collider2D[] buffer, int count, HashSet<EnemyController> alerted, Vector2 alertPoint, bool reentered)
    {
        alerted.Clear();
        s_handling = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var collider = buffer[i];
                var enemy = collider.IsAlive() ? collider.GetComponentInParent<EnemyController>() : null;
                // The shot hitbox is skipped because beacons can enlarge it, which would let an
                // enemy hear noises beyond its body. Add returns false for a second collider of
                // the same enemy, so it is alerted once.
                if (!enemy.IsAlive() || enemy.IsDead || enemy.IsPlayerShotHitbox(collider) || !alerted.Add(enemy))
                {
                    continue;
                }
                enemy.AlertToPosition(alertPoint);
            }
        }
        finally
        {
            // Runs even if an alert throws, so the static buffer does not hold on to colliders and
            // the flag does not stay set.
            Array.Clear(buffer, 0, count);
            alerted.Clear();
            // Restores the value found on entry: a nested call leaves it true for the outer one,
            // and the outermost sets it back to false.
            s_handling = reentered;
        }
    }
}
