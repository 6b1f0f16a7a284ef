/*
 * Names the texture wrap modes; Clamp is zero, hence the enum's default.
 */
namespace Zelka.Engine.Rendering;

public enum TextureWrapMode
{
    Clamp,
    Repeat,
}
