/*
 * Checks the icon and blood decal left where an enemy dies. Tests register the icon templates, or
 * a plain one of their own, then either call Play on a visual or let SpawnFor create, place and
 * start one for an enemy. Play picks template names from the visual's lists and adds the results
 * as children, so the tests judge it by child names and child counts. GameRandom is seeded where a
 * pick should be repeatable.
 */
using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Game.Tests.Animation;

[Collection("Engine statics")]
public sealed class EnemyDeathIconVisualTests
{
    [Fact]
    public void PlayingPlacesOneIconAtTheCentreAndOneBloodDecalAboveItOnce()
    {
        using var host = new TestHost();
        GameRandom.Seed(7);
        EnemyDeathIconTemplates.Register();
        var visual = Templates.Instantiate(EnemyDeathIconTemplates.VisualTemplateName)!.GetComponent<EnemyDeathIconVisual>()!;

        visual.Play();
        // The second call must add nothing, which the child count of two confirms.
        visual.Play();

        Assert.Equal(2, visual.Transform.ChildCount);
        var icon = visual.Transform.Find("Dead Icon")!;
        var blood = visual.Transform.Find("Dead Blood")!;
        Assert.Equal(Vector3.Zero, icon.LocalPosition);
        // The decal sits one unit up in the visual's own space, and its Z comes from the visual's
        // constant.
        Assert.Equal(new Vector3(0f, 1f, EnemyDeathIconVisual.BloodDisplayLocalZ), blood.LocalPosition);
    }

    [Fact]
    public void TheRandomPickStepsOverEmptyEntries()
    {
        using var host = new TestHost();
        EnemyDeathIconTemplates.Register();
        // Several seeds vary where the random pick lands. Only the third entry is usable, so null
        // and empty names have to be passed over without losing the icon.
        for (var seed = 0; seed < 8; seed++)
        {
            GameRandom.Seed(seed);
            var visual = new SceneObject("Icon").AddComponent<EnemyDeathIconVisual>();
            visual.deadIconPrefabs = [null, "", EnemyDeathIconTemplates.IconTemplateName, ""];

            visual.Play();

            Assert.NotNull(visual.Transform.Find("Dead Icon"));
            // No blood templates are set on this visual, so the icon is its only child.
            Assert.Equal(1, visual.Transform.ChildCount);
        }
    }

    [Fact]
    public void PlayOnAwakePlaysWhenTheIconWakes()
    {
        using var host = new TestHost();
        EnemyDeathIconTemplates.Register();
        // The fields are set inside the builder, before the visual wakes. Nothing here calls Play,
        // so a decal can only come from waking.
        var obj = Templates.Build(() =>
        {
            var root = new SceneObject("Icon");
            var visual = root.AddComponent<EnemyDeathIconVisual>();
            visual.bloodTexturePrefabs = [EnemyDeathIconTemplates.BloodTemplateNames[1]];
            visual.playOnAwake = true;
            return root;
        });

        Assert.NotNull(obj.Transform.Find("Dead Blood"));
    }

    [Fact]
    public void AnUnknownTemplateWarnsWithItsRoleAndLeavesNothing()
    {
        using var host = new TestHost();
        using var capture = Log.Capture();
        var visual = new SceneObject("Icon").AddComponent<EnemyDeathIconVisual>();
        visual.deadIconPrefabs = ["Missing Icon"];

        visual.Play();

        // A failed lookup must not leave an empty object behind.
        Assert.Equal(0, visual.Transform.ChildCount);
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning
            && e.Message.Contains("dead icon") && e.Message.Contains("'Missing Icon'"));
    }

    /// <summary>
    /// As a child the icon's parent is the enemy, otherwise it has none. Position and angle are
    /// checked in world space and must be the same both ways.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADeadEnemysIconStandsAtItTurnedByTheOffsetAndPlays(bool asChild)
    {
        using var host = new TestHost();
        EnemyDeathIconTemplates.Register();
        var enemy = new SceneObject("Enemy").AddComponent<StandInEnemy>();
        enemy.Transform.Position = new Vector3(3f, -2f, 0f);
        enemy.Transform.EulerZ = 30f;

        EnemyDeathIconVisual.SpawnFor(enemy, EnemyDeathIconTemplates.VisualTemplateName, asChild, 180f);

        // Searching the scene finds the icon whether or not it hangs under the enemy.
        var icon = SceneObject.FindFirst<EnemyDeathIconVisual>()!;
        Assert.Equal(asChild ? enemy.Transform : null, icon.Transform.Parent);
        Assert.Equal(enemy.Transform.Position, icon.Transform.Position);
        // The enemy's 30 degrees plus the offset of 180.
        Assert.Equal(210f, icon.Transform.EulerZ, 3);
        Assert.NotNull(icon.Transform.Find("Dead Icon"));
    }

    [Fact]
    public void AnIconTemplateWithoutTheVisualIsNamedInAWarningAndAnEmptyOneIsSkipped()
    {
        using var host = new TestHost();
        Templates.Register("Plain", parent => new SceneObject("Plain", parent));
        var enemy = new SceneObject("Enemy").AddComponent<StandInEnemy>();
        using var capture = Log.Capture();

        // The empty name adds no object. The plain template is still created under the enemy,
        // which is why one child is expected besides the warning.
        EnemyDeathIconVisual.SpawnFor(enemy, "", asChild: true, 0f);
        EnemyDeathIconVisual.SpawnFor(enemy, "Plain", asChild: true, 0f);

        Assert.Equal(1, enemy.Transform.ChildCount);
        Assert.Contains(capture.Entries, e => e.Message == "[StandInEnemy] The death icon template 'Plain' has no EnemyDeathIconVisual.");
    }

    /// <summary>
    /// SpawnFor accepts this bare Behaviour, and its type name becomes the prefix of the warning
    /// checked above.
    /// </summary>
    private sealed class StandInEnemy : Behaviour
    {
    }
}
