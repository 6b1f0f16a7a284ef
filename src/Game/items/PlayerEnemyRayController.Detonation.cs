// The remote detonation's face on the item controller; the blasts themselves are RemoteDetonation.
public sealed partial class PlayerEnemyRayController
{
    public const string MineExplosionVisualName = "Mine Explosion";

    /// <summary>
    /// Blows up every placed sensor bomb and then every placed mine, each list from its last entry; no control of the
    /// game reaches it yet. Counts, cooldowns and item events other than the empty refusal are left alone.
    /// </summary>
    internal void TryDetonateAllRemoteExplosives() => _detonation.TryDetonateAllRemoteExplosives();
}
