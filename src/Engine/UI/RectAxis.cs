/*
 * Picks which size delta component RectTransform.SetSizeWithCurrentAnchors recalculates, X or Y.
 */
namespace Zelka.Engine.UI;

public enum RectAxis
{
    Horizontal,
    Vertical,
}
