/*
 * Checks how a wound's blood piece is placed under its holder and how a prefab name is picked from
 * a list with gaps. The template is registered before Spawn asks for it by name.
 */
using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Game.Tests.Enemies;

[Collection("Engine statics")]
public sealed class EnemyWoundBloodPieceTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void APieceLiesUnderAHolderAtTheImpactTurnedToTheShot(float scale)
    {
        using var host = new TestHost();
        Templates.Register("Blood", parent => new SceneObject("Blood", parent));

        EnemyWoundBloodPiece.Spawn("Blood", "Holder", new Vector2(2f, 3f), new Vector2(0f, -4f), -0.5f, 180f,
            new Vector3(0f, 270f, 270f), scale);

        var holder = SceneObject.Find("Holder")!.Transform;
        var piece = holder.Find("Blood")!;
        Assert.Equal(new Vector3(2f, 3f, -0.5f), holder.Position);
        // The shot direction (0, -4) points at -90 degrees, and the 180 degree offset turns that
        // to 90.
        Assert.Equal(90f, holder.EulerZ, 3);
        Assert.Equal(Vector3.Zero, piece.LocalPosition);
        Assert.Equal(new Vector3(scale), piece.LocalScale);
    }

    [Fact]
    public void ThePickStepsOverEmptyEntriesAndFindsNoneInAnEmptyList()
    {
        using var host = new TestHost();
        // Eight seeds vary the random pick, so a gap that is returned for some draws is likely to
        // show.
        for (var seed = 0; seed < 8; seed++)
        {
            GameRandom.Seed(seed);
            Assert.Equal("Blood", EnemyWoundBloodPiece.PickRandomNonNullPrefab([null, "", "Blood", ""]));
        }

        Assert.Null(EnemyWoundBloodPiece.PickRandomNonNullPrefab([null, ""]));
        Assert.Null(EnemyWoundBloodPiece.PickRandomNonNullPrefab(null));
    }
}
