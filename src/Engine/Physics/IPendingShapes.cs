namespace Zelka.Engine.Physics;

/// <summary>A collider whose shapes lag behind its data until the world asks it to catch up.</summary>
internal interface IPendingShapes
{
    void ApplyPendingShapes();
}
