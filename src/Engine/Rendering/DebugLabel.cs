using System.Numerics;

namespace Zelka.Engine.Rendering;

/// <summary>One recorded label: text at a screen position (engine screen space: pixels, bottom-left origin, y up).</summary>
internal readonly record struct DebugLabel(string Text, Vector2 Position, DebugLabelStyle Style);
