using System.Numerics;

namespace Zelka.Engine.UI;

/// <summary>A corner of a UI triangle: its position in the rectangle's local space and where it samples the picture (0..1, y up).</summary>
internal readonly record struct UiVertex(Vector2 Position, Vector2 Uv);
