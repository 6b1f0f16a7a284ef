namespace Zelka.Engine.UI;

/// <summary>A graphic in a canvas's draw order with the combined effect of the canvas groups above it.</summary>
internal readonly record struct UiDrawItem(Graphic Graphic, Canvas Canvas, float Alpha, bool BlocksRaycasts);
