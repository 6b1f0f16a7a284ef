using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Tilemaps;

/// <summary>The cell layout shared by the tilemaps under it: cell size in local units.</summary>
internal sealed class Grid : Behaviour
{
    public Vector3 cellSize = new(1f, 1f, 0f);
}
