/*
 * Checks how CanvasSafeAreaFitter turns the safe area, a pixel rect, into anchors that are
 * fractions of the screen, and how normalized insets become such a rect. The fitter is tested
 * inside a TestHost, once as part of a built scene and once across later frames with a changing
 * screen height. SafeArea and Screen are static, so tests that change them restore them in a
 * finally block, or the values would leak into later tests.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.UI;

namespace Zelka.Game.Tests.Touch;

[Collection("Engine statics")]
public sealed class CanvasSafeAreaFitterTests
{
    /// <summary>
    /// On the 1280 x 720 screen the inset rect gives min 64/1280 = 0.05 and 36/720 = 0.05, max (64
    /// + 1152)/1280 = 0.95 and (36 + 612)/720 = 0.9. An axis that does not conform spans 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1280f, 720f, true, true, 0f, 0f, 1f, 1f)]
    [InlineData(64f, 36f, 1152f, 612f, true, true, 0.05f, 0.05f, 0.95f, 0.9f)]
    [InlineData(64f, 36f, 1152f, 612f, true, false, 0.05f, 0f, 0.95f, 1f)]
    [InlineData(64f, 36f, 1152f, 612f, false, true, 0f, 0.05f, 1f, 0.9f)]
    public void The_rects_anchors_follow_the_safe_area_on_the_conforming_axes_with_no_offsets(
        float x, float y, float w, float h, bool conformX, bool conformY, float minX, float minY, float maxX, float maxY)
    {
        using var host = new TestHost();
        try
        {
            SafeArea.Current = new Rect(x, y, w, h);
            RectTransform rect = null!;
            host.BuildScene(() =>
            {
                var canvas = new SceneObject("Canvas");
                canvas.AddComponent<Canvas>();
                rect = new SceneObject("Safe Area", canvas.Transform).AddComponent<RectTransform>();
                // A size other than zero, so that the zero offsets checked below must come from
                // the fitter.
                rect.SizeDelta = new Vector2(10f, 10f);
                var fitter = rect.SceneObject.AddComponent<CanvasSafeAreaFitter>();
                fitter.conformX = conformX;
                fitter.conformY = conformY;
            });

            AssertClose(new Vector2(minX, minY), rect.AnchorMin);
            AssertClose(new Vector2(maxX, maxY), rect.AnchorMax);
            Assert.Equal(Vector2.Zero, rect.OffsetMin);
            Assert.Equal(Vector2.Zero, rect.OffsetMax);
        }
        finally
        {
            SafeArea.Clear();
        }
    }

    [Fact]
    public void A_window_resize_refits_on_the_next_frame_and_a_zero_sized_screen_is_skipped()
    {
        using var host = new TestHost();
        try
        {
            var rect = new SceneObject("Safe Area").AddComponent<RectTransform>();
            rect.SceneObject.AddComponent<CanvasSafeAreaFitter>();
            SafeArea.Current = new Rect(0f, 36f, 1280f, 648f);
            host.Step();
            AssertClose(new Vector2(0f, 0.05f), rect.AnchorMin);

            // A height of zero gives no usable fraction, so the anchors must stay at their last
            // values.
            Screen.Height = 0;
            host.Step();
            AssertClose(new Vector2(0f, 0.05f), rect.AnchorMin);

            // The safe area is unchanged in pixels, but 36/360 now gives 0.1.
            Screen.Height = 360;
            host.Step();
            AssertClose(new Vector2(0f, 0.1f), rect.AnchorMin);
        }
        finally
        {
            SafeArea.Clear();
            Screen.Width = Screen.DefaultWidth;
            Screen.Height = Screen.DefaultHeight;
        }
    }

    [Fact]
    public void Normalized_insets_become_a_pixel_rect_of_the_screen()
    {
        // The insets run left, bottom, right, top: x = 0.1 * 1000, y = 0.045 * 500, width = 1000 -
        // 100 - 200, height = 500 - 22.5 - 27.5.
        var rect = CanvasSafeAreaFitter.RectFromNormalizedInsets(1000f, 500f, new Vector4(0.1f, 0.045f, 0.2f, 0.055f));

        Assert.Equal(100f, rect.X, 3);
        Assert.Equal(22.5f, rect.Y, 3);
        Assert.Equal(700f, rect.Width, 3);
        Assert.Equal(450f, rect.Height, 3);
    }

    private static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }
}
