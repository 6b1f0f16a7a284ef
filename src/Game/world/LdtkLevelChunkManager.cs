using System.Numerics;
using Zelka.Engine.Core;

/// <summary>Keeps only the level around the player and its neighbours active.</summary>
public sealed class LdtkLevelChunkManager : Behaviour
{
    /// <summary>Re-centres on the level that holds the probe; false without a manager.</summary>
    public static bool TryActivateChunkCenteredOnTransform(Transform probe) => false;

    /// <summary>Re-centres on the level of that identifier; false without a manager.</summary>
    public static bool TryActivateChunkForLevelIdentifier(string levelIdentifier) => false;

    /// <summary>Re-centres on the level whose border contains the point; false without a manager.</summary>
    public static bool TryActivateChunkContainingWorldPosition(Vector3 worldPosition) => false;
}
