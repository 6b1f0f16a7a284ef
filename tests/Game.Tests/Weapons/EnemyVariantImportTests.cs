/*
 * Imports the game's World.ldtk on a headless host and checks the enemies that come out of it.
 * EnemyTemplate and EnemyVariantSetup both register their entities on one importer before
 * ImportFile runs, and the test then searches the resulting hierarchy for EnemyController
 * components. The expected counts and offsets belong to the level file, so adding, removing or
 * moving an enemy or a hide point there means updating the numbers here.
 */
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;

namespace Zelka.Game.Tests.Weapons;

[Collection("Engine statics")]
public sealed class EnemyVariantImportTests
{
    [Fact]
    public void TheWorldsVariantsImportAsTheirOwnEnemiesArmedWithBulletsAndTheBossWithItsHidePointsAndVictoryFlow()
    {
        using var host = new TestHost();
        var importer = new LdtkImporter();
        EnemyTemplate.RegisterLdtkEntities(importer);
        EnemyVariantSetup.RegisterLdtkEntities(importer);
        var world = importer.ImportFile(Path.Combine(TestPaths.Content, "Levels", "World.ldtk"));
        Assert.NotNull(world);

        var enemies = new List<EnemyController>();
        world.GetComponentsInChildren(enemies, includeInactive: true);
        Assert.Equal(17, enemies.Count);
        // The exact type comparison keeps subclasses of HealthEnemyController out of the two,
        // whereas the OfType checks would accept subclasses.
        Assert.Equal(2, enemies.Count(e => e.GetType() == typeof(HealthEnemyController)));
        Assert.Single(enemies.OfType<DodgeRollEnemyController>());
        Assert.Single(enemies.OfType<FlashlightPatrolEnemyController>());
        var shielded = Assert.Single(enemies, e => e.GetComponentInChildren<EnemyShieldHitbox>(includeInactive: true) != null);
        Assert.Same(shielded, shielded.GetComponentInChildren<EnemyShieldHitbox>(includeInactive: true)!.EnemyOwner);

        var boss = Assert.Single(enemies.OfType<BossEnemyController>());
        Assert.NotNull(boss.GetComponent<BossDialogueFlowController>());
        Assert.Equal(EnemyWeaponType.Uzi, boss.enemyWeaponType);
        Assert.Equal(5, boss.HidePointCount);
        // Only differences between hide points are compared, to three decimals: point 1 lies 17 to
        // the right of point 0 and 21 above point 2, wherever the room itself stands.
        Assert.Equal(17f, boss.hidePoints[1].X - boss.hidePoints[0].X, 3);
        Assert.Equal(21f, boss.hidePoints[1].Y - boss.hidePoints[2].Y, 3);

        // The crawlers are someone else's: their weapons are not read.
        string[] armed = ["Enemy", "HealthEnemy", "DodgeRollEnemy", "ShieldEnemy", "FlashlightEnemy", "Boss"];
        // An enemy without an LdtkEntity yields a null identifier, which matches none of the names
        // and so drops out.
        var bursts = enemies.Where(e => e.enemyWeaponType != EnemyWeaponType.SniperRifle
            && armed.Contains(e.GetComponent<LdtkEntity>()?.Identifier)).ToList();
        Assert.Equal(5, bursts.Count);
        foreach (var enemy in bursts)
        {
            var loadout = enemy.GetComponentInChildren<EnemyWeaponLoadout>(includeInactive: true)!;
            Assert.Equal(EnemyVariantSetup.LineBulletTemplateName, loadout.pistol.BulletPrefab);
            Assert.Equal(EnemyVariantSetup.LineBulletTemplateName, loadout.uzi.BulletPrefab);
            Assert.NotNull(loadout.GetShootClip(enemy.enemyWeaponType));
        }
        Assert.True(Templates.Exists(EnemyVariantSetup.LineBulletTemplateName));
    }
}
