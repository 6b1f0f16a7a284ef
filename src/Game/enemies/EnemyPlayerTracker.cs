using System.Numerics;
using Zelka.Engine.Core;

/// <summary>
/// The player an enemy watches: the tagged player object (its Player component's transform when it has one), found
/// again whenever asked, kept while no other is found.
/// </summary>
internal sealed class EnemyPlayerTracker
{
    private Transform? _player;

    public Transform? Transform => _player.IsAlive() ? _player : null;

    public void Refresh()
    {
        var tagged = SceneObject.FindWithTag("Player");
        if (!tagged.IsAlive())
        {
            return;
        }
        var player = tagged.GetComponent<Player>() ?? tagged.GetComponentInParent<Player>();
        _player = player.IsAlive() ? player.Transform : tagged.Transform;
    }

    public bool TryGetPosition(out Vector2 playerWorld)
    {
        Refresh();
        if (Transform is not { } player)
        {
            playerWorld = Vector2.Zero;
            return false;
        }
        playerWorld = player.Position.XY();
        return true;
    }
}
