using System.Numerics;

namespace Zelka.Engine.Lighting;

/// <summary>One edge of an occluder in world space.</summary>
internal readonly record struct OccluderSegment(Vector2 A, Vector2 B);
