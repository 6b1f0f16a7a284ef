using System.Numerics;

/// <summary>
/// Whether the crawling body moved over the last fixed step, which the crawl animation and footsteps follow: the body's
/// position at the start of a step against the one recorded at the end of the step before.
/// </summary>
internal sealed class ShadowCrawlStepMotion
{
    private const float MoveEpsilonSqr = 1e-8f;

    private Vector2 _lastPosition;
    private bool _hasLastPosition;

    public bool MovedThisStep { get; private set; }

    /// <summary>Forgets the last step's movement and starts over from <paramref name="position"/> (none without a body).</summary>
    public void Reset(Vector2? position)
    {
        MovedThisStep = false;
        Record(position);
    }

    public void Measure(Vector2? position) =>
        MovedThisStep = position is { } now && _hasLastPosition && Vector2.DistanceSquared(now, _lastPosition) > MoveEpsilonSqr;

    public void Record(Vector2? position)
    {
        _hasLastPosition = position.HasValue;
        if (position is { } now)
        {
            _lastPosition = now;
        }
    }
}
