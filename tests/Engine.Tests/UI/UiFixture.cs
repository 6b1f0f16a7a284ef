/*
 * Builds the small scenes that the UI tests measure. The constructor prepares host, screen and
 * main canvas; tests then add rectangles or graphics below it and read the results back through
 * WorldBounds. Each test should dispose its fixture, which disposes the host.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.UI;

namespace Zelka.Engine.Tests.UI;

/// <summary>A fresh host with an 800 x 600 screen and one canvas at scale factor 2 (400 x 300 canvas units).</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Host = new TestHost();
        // Tests change these static values, so each fixture sets both again before its canvas
        // exists.
        Screen.Width = 800;
        Screen.Height = 600;
        Canvas = NewCanvas("Canvas", 0, 2f);
    }

    public TestHost Host { get; }

    public Canvas Canvas { get; }

    public Canvas NewCanvas(string name, int sortingOrder, float scaleFactor = 1f)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.ScaleFactor = scaleFactor;
        return canvas;
    }

    public RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var rect = new SceneObject(name, parent).AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = anchoredPosition;
        rect.SizeDelta = sizeDelta;
        return rect;
    }

    /// <summary>
    /// Anchors to the parent's lower left corner with a centred pivot, so center counts from that
    /// corner while mesh vertices lie around zero.
    /// </summary>
    public T Graphic<T>(string name, Transform parent, Vector2 center, Vector2 size) where T : Graphic, new()
    {
        var rect = Rect(name, parent, new Vector2(0f), new Vector2(0f), new Vector2(0.5f), center, size);
        return rect.SceneObject.AddComponent<T>();
    }

    /// <summary>
    /// Uses two opposite corners, lower left and upper right, so the result is a true bounding box
    /// only for unrotated rectangles.
    /// </summary>
    public static (Vector2 Min, Vector2 Max) WorldBounds(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return (new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    public void Dispose() => Host.Dispose();
}
