/*
 * Imports the real World.ldtk through EnemyTemplate's registration and checks that the enemies
 * come out with their level data and physics setup. One enemy, picked by its iid, is examined in
 * detail, while the whole set is checked for its count and for having iids. Editing the enemies in
 * the world file can therefore break this test without any code change.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Pathfinding;
using Zelka.Engine.Physics;

namespace Zelka.Game.Tests.Enemies;

[Collection("Engine statics")]
public sealed class EnemyTemplateTests
{
    [Fact]
    public void TheWorldsEnemiesImportWithTheirRouteWeaponAndIidOnAKinematicEnemyBody()
    {
        using var host = new TestHost();
        var importer = new LdtkImporter();
        // The importer must know the enemy entities before ImportFile runs.
        EnemyTemplate.RegisterLdtkEntities(importer);
        var world = importer.ImportFile(System.IO.Path.Combine(TestPaths.Content, "Levels", "World.ldtk"));
        Assert.NotNull(world);

        var enemies = new List<EnemyController>();
        world.GetComponentsInChildren(enemies, includeInactive: true);
        Assert.Equal(17, enemies.Count);
        // Single also fails when two enemies share this iid.
        var first = enemies.Single(e => e.checkpointLdtkEntityIid == "ffe89571-99c1-5cf5-9c9e-e04d9782b34d");
        Assert.Equal(2, first.patrolPath.Length);
        // The route is level and runs eight units to the right.
        Assert.Equal(first.patrolPath[0].Y, first.patrolPath[1].Y);
        Assert.Equal(8f, first.patrolPath[1].X - first.patrolPath[0].X);
        Assert.Equal(EnemyWeaponType.SniperRifle, first.enemyWeaponType);
        Assert.Equal("ffe89571-99c1-5cf5-9c9e-e04d9782b34d", first.RuntimeCheckpointEnemyId);

        var obj = first.SceneObject;
        Assert.Equal(LayerMask.NameToLayer("Enemy"), obj.Layer);
        Assert.Equal(RigidbodyType2D.Kinematic, obj.GetComponent<Rigidbody2D>()!.BodyType);
        Assert.NotNull(obj.GetComponent<Seeker>());
        Assert.True(first.playerShotHitbox!.IsTrigger);
        Assert.All(enemies, e => Assert.False(string.IsNullOrEmpty(e.checkpointLdtkEntityIid)));
    }
}
