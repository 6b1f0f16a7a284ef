using Zelka.Engine.Core;

namespace Zelka.Engine.Rendering;

/// <summary>A region of a texture drawn as one image.</summary>
public sealed class Sprite : EngineObject
{
}
