namespace Zelka.Engine.Physics;

/// <summary>
/// Which colliders a query reports. The default value accepts every layer and includes trigger colliders.
/// </summary>
public readonly struct ContactFilter2D
{
    // Stored inverted so that default(ContactFilter2D) means "everything".
    private readonly int _excludedLayers;
    private readonly bool _excludeTriggers;

    public ContactFilter2D(int layerMask, bool includeTriggers = true)
    {
        _excludedLayers = ~layerMask;
        _excludeTriggers = !includeTriggers;
    }

    public static ContactFilter2D Everything => default;

    public int LayerMask => ~_excludedLayers;

    internal bool IncludeTriggers => !_excludeTriggers;

    // A collider destroyed this frame is gone for queries at once, though its teardown waits for the frame's end.
    internal bool Accepts(Collider2D collider) =>
        !collider.IsDestroyed && (LayerMask & (1 << collider.SceneObject.Layer)) != 0 && (IncludeTriggers || !collider.IsTrigger);
}
