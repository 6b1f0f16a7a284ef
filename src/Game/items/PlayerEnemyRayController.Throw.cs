/*
 * Forwards the steps of a throw to one ThrowLauncher: its arc, its flight or immediate placement,
 * the beacons, and the look and sound of the item. TryUsePrimary enters at TryDeployThrowable,
 * while the other methods expose single steps. The launcher is built with the two placed lists
 * that the detonation also holds, and shares the bomb list with the recycling, so a change to a
 * list is seen by all its holders.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Color = Zelka.Engine.Core.Color;

// The throw's face on the item controller; the throw itself is ThrowLauncher.
public sealed partial class PlayerEnemyRayController
{
    /// <summary>
    /// Returns nothing, so TryUsePrimary cannot tell from the call whether a throw took place. By
    /// then the tutorial gate has passed, and for a sensor bomb the loadout check too.
    /// </summary>
    public void TryDeployThrowable(PlayerItemId itemId) => _launcher.TryDeployThrowable(itemId);

    /// <summary>
    /// The three points describe one curve, and LaunchThrowableAlongArcAsync takes them under the
    /// same names; pass them on together and in this order.
    /// </summary>
    public bool TryGetThrowableThrowCurve(PlayerItemId itemId, Vector3 targetWorld, out Vector3 p0, out Vector3 p1, out Vector3 p2) =>
        _launcher.TryGetThrowableThrowCurve(itemId, targetWorld, out p0, out p1, out p2);

    public float EvaluateSensorBombThrowArcBulgeForChordDistance(float chordWorld) =>
        _launcher.EvaluateSensorBombThrowArcBulgeForChordDistance(chordWorld);

    public static float ComputeThrowableChordXY(Transform? localSpace, Vector3 p0World, Vector3 p2World) =>
        ThrowLauncher.ComputeThrowableChordXY(localSpace, p0World, p2World);

    /// <summary>
    /// Takes the finished curve and placement rather than computing them from a target. The
    /// launcher's task is returned as it is, so a caller that needs the end of the flight or its
    /// failure awaits it.
    /// </summary>
    public Task LaunchThrowableAlongArcAsync(PlayerItemId itemId, ThrowablePlacement placement, string visualPrefab,
        Vector3 p0, Vector3 p1, Vector3 p2) =>
        _launcher.LaunchThrowableAlongArcAsync(itemId, placement, visualPrefab, p0, p1, p2);

    public void PlaceThrowableImmediate(PlayerItemId itemId, ThrowablePlacement placement) => _launcher.PlaceThrowableImmediate(itemId, placement);

    /// <summary>
    /// The result can be null, as with the other Create methods here, so callers check it before
    /// use.
    /// </summary>
    public SceneObject? CreateDoorbellABeacon(Transform? parent, Vector3 worldPos) => _launcher.CreateDoorbellABeacon(parent, worldPos);

    public SceneObject? CreateDoorbellBBeacon(Transform? parent, Vector3 worldPos) => _launcher.CreateDoorbellBBeacon(parent, worldPos);

    public SceneObject? CreateSensorBombBeacon(Transform? parent, Vector3 worldPos) => _launcher.CreateSensorBombBeacon(parent, worldPos);

    public SceneObject? CreateItemVisual(string label, Transform? parent, Vector3 worldPos, Color color, float radius) =>
        _launcher.CreateItemVisual(label, parent, worldPos, color, radius);

    public void ApplyThrowVisualStyle(SceneObject visual, PlayerItemId itemId) => _launcher.ApplyThrowVisualStyle(visual, itemId);

    public static void ApplyMeshThrowVisualStyle(SceneObject root, MeshRenderer renderer, Color color, float radius, PlayerItemId itemId) =>
        ThrowLauncher.ApplyMeshThrowVisualStyle(root, renderer, color, radius, itemId);

    public void ApplyMineVisualAfterThrow(SceneObject visual, ThrowablePlacement placement) => _launcher.ApplyMineVisualAfterThrow(visual, placement);

    public static void SetLayerRecursively(SceneObject root, int layer) => ThrowLauncher.SetLayerRecursively(root, layer);

    public Color GetThrowableDeployColor(PlayerItemId itemId) => _launcher.GetThrowableDeployColor(itemId);

    public float GetThrowableDeployVisualRadius(PlayerItemId itemId) => _launcher.GetThrowableDeployVisualRadius(itemId);

    public void PlayThrowableLaunchSound(PlayerItemId itemId) => _launcher.PlayThrowableLaunchSound(itemId);

    public static bool IsDoorbellThrowable(PlayerItemId itemId) => ThrowLauncher.IsDoorbellThrowable(itemId);

    /// <summary>
    /// The colour in flight is the deploy colour by definition, so changing GetThrowableDeployColor
    /// changes both.
    /// </summary>
    public Color GetThrowableThrowVisualColor(PlayerItemId itemId) => GetThrowableDeployColor(itemId);

    /// <summary>
    /// Likewise the radius in flight follows the deploy radius.
    /// </summary>
    public float GetThrowableThrowVisualRadius(PlayerItemId itemId) => GetThrowableDeployVisualRadius(itemId);

    /// <summary>
    /// The attribute lets the compiler treat beacon as non-null after true; after false it may be
    /// null.
    /// </summary>
    public bool TryGetSensorBombTemplateBeacon([NotNullWhen(true)] out SensorBombBeacon? beacon) =>
        _launcher.TryGetSensorBombTemplateBeacon(out beacon);

    /// <summary>Where a throw lands: the point and the transform the landed object goes under (none: the scene's root).</summary>
    public readonly record struct ThrowablePlacement(Vector3 WorldPosition, Transform? Parent);
}
