using Zelka.Engine.Core;
using Zelka.Engine.Physics;
using Zelka.Engine.Springs;

/// <summary>The player object as the main scene holds it: body, collider, controls and its two child anchors.</summary>
public static class PlayerTemplate
{
    public const float BodyRadius = 0.3f;

    /// <summary>Heavy enough that a crawler's strike shoves the player about a tile instead of throwing it across the room.</summary>
    public const float BodyMass = 1.25f;

    /// <summary>Builds the player under <paramref name="parent"/>; it wakes once complete (with the scene, inside a scene build).</summary>
    public static SceneObject Build(Transform? parent) => Templates.Build(() => BuildTree(parent));

    private static SceneObject BuildTree(Transform? parent)
    {
        var root = new SceneObject("Player", parent) { Tag = "Player", Layer = LayerMask.NameToLayer("Player") };
        var body = root.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        body.Mass = BodyMass;
        root.AddComponent<CircleCollider2D>().Radius = BodyRadius;

        new SceneObject("Aim Line", root.Transform);
        var visual = new SceneObject("Visual", root.Transform);
        visual.AddComponent<PositionSpring>();

        var player = root.AddComponent<Player>();
        player.inputActions = GameInputActions.Load();
        root.AddComponent<PlayerGameplayInput>();
        PlayerItemsSetup.AddTo(root);
        return root;
    }
}
