/*
 * Decides whether Image.BuildMesh draws the whole rectangle or applies FillAmount.
 */
namespace Zelka.Engine.UI;

public enum ImageType
{
    Simple,
    Filled,
}
