using Zelka.Engine.Core;

/// <summary>
/// Settings beside the level chunk manager. Only the last two matter in the game; the others belong to the editor
/// tool that loads and places level files.
/// </summary>
public sealed class LdtkExternalLevelSwitcher : Behaviour
{
    public string _selectedLevelAssetPath = "Assets/Levels/LDtk/TopDownTest/Level_01.ldtkl";

    public bool _rebuildAstarAfterSwitch = true;

    public string[] _multiLevelExternalPaths = [];

    public MultiLevelPlacementMode _multiLevelPlacementMode = MultiLevelPlacementMode.LinearStackDown;

    public bool _chunkControlEnabledAtRuntime = true;

    /// <summary>Must equal an LDtk level identifier.</summary>
    public string _spawnLevelIdentifierForChunks = "";

    public string SelectedLevelAssetPath => _selectedLevelAssetPath;

    public bool RebuildAstarAfterSwitch => _rebuildAstarAfterSwitch;

    public string[] MultiLevelExternalPaths => _multiLevelExternalPaths;

    public MultiLevelPlacementMode MultiLevelPlacement => _multiLevelPlacementMode;

    public bool ChunkControlEnabledAtRuntime => _chunkControlEnabledAtRuntime;

    public string SpawnLevelIdentifierForChunks => _spawnLevelIdentifierForChunks;
}
