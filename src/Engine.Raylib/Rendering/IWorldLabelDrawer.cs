using Zelka.Engine.Rendering;
using Zelka.Engine.UI;

namespace Zelka.Engine.Raylib.Rendering;

/// <summary>
/// Draws the text labels that stand in the world (outside any canvas) for the world renderer, which slots them
/// among its sorted renderers; the interface pass implements it because it owns the fonts.
/// </summary>
internal interface IWorldLabelDrawer
{
    /// <summary>Fills <paramref name="labels"/> with the labels to draw this frame, by sorting order, scene order within one.</summary>
    void CollectWorldLabels(List<TextLabel> labels);

    void DrawWorldLabel(TextLabel label, Camera camera);
}
