/// <summary>How the level-loading editor tool places several levels into the world.</summary>
public enum MultiLevelPlacementMode
{
    LinearStackDown = 0,
    PreservePrefabTransform = 1,
}
