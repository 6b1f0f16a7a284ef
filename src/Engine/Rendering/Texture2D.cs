using Zelka.Engine.Core;

namespace Zelka.Engine.Rendering;

/// <summary>A texture: pixels on the CPU first, uploaded by the backend when first drawn.</summary>
public sealed class Texture2D : EngineObject
{
}
