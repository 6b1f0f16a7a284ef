using System.Diagnostics.CodeAnalysis;

public sealed partial class PlayerEnemyRayController
{
    /// <summary>The doorbell A template's beacon, read for its radius (the throw preview's range disc).</summary>
    public bool TryGetDoorbellATemplateBeacon([NotNullWhen(true)] out DoorbellBeacon? beacon)
    {
        beacon = _launcher.TryGetTemplatePrototype(doorbellAPrefab)?.GetComponent<DoorbellBeacon>();
        return beacon != null;
    }
}
