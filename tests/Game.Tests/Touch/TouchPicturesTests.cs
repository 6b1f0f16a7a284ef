/*
 * Checks that the touch overlay takes its pictures from the content folder and still works when
 * they are missing. Both tests clear the resource cache and start the log capture before they
 * build the fixture, because the overlay is built in the fixture's constructor and its warnings
 * would otherwise be lost. They then walk the same table of holders, finding each Image through
 * ImageOf. The second test points the static content root at an empty folder and has to put it
 * back.
 */
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.Resources;
using Zelka.Engine.UI;

namespace Zelka.Game.Tests.Touch;

[Collection("Engine statics")]
public sealed class TouchPicturesTests
{
    // Each control's picture holder and the shipped picture (under UI/Touch) it should carry, with its side in pixels.
    private static readonly (string Holder, string Picture, int Side)[] s_pictures =
    [
        ("Move Joystick/Visual/Pad", "StickPad", 256),
        ("Move Joystick/Visual/Nub", "StickNub", 128),
        ("Aim Joystick/Visual/Pad", "StickPad", 256),
        ("Aim Joystick/Visual/Nub", "StickNub", 128),
        ("Exit Hold Button", "ExitButton", 128),
        ("Collect Button", "CollectButton", 128),
        ("Aim Pointer", "AimPointer", 64),
    ];

    [Fact]
    public void The_shipped_pictures_load_into_every_control_of_the_built_overlay_without_a_warning()
    {
        // A picture cached by an earlier test would otherwise hide a failed load here.
        Resources.ClearCache();
        using var capture = Log.Capture();
        using var fixture = new TouchFixture(withPlayer: false);
        fixture.StartRun();

        foreach (var (holder, picture, side) in s_pictures)
        {
            var image = ImageOf(holder);
            Assert.NotNull(image.Sprite);
            // Same compares references: the overlay must hold the very sprite that a load by this
            // path returns, not one that merely looks like it.
            Assert.Same(Resources.Load<Sprite>("UI/Touch/" + picture), image.Sprite);
            Assert.Equal((side, side), (image.Sprite.Texture.Width, image.Sprite.Texture.Height));
            Assert.True(image.PreserveAspect);
        }
        Assert.DoesNotContain(capture.Entries, e => e.Message.StartsWith("[MobileControlsOverlay]"));
    }

    [Fact]
    public void Without_the_pictures_each_control_warns_once_and_draws_as_before_and_the_buttons_still_work()
    {
        var contentRoot = ContentPaths.Root;
        // An empty folder as content root makes every picture lookup miss without touching the
        // shipped files.
        var emptyRoot = Directory.CreateTempSubdirectory("zelka-no-touch-pictures").FullName;
        try
        {
            ContentPaths.Root = emptyRoot;
            Resources.ClearCache();
            using var capture = Log.Capture();
            using var fixture = new TouchFixture(withPlayer: false);
            fixture.StartRun();

            foreach (var (holder, _, _) in s_pictures)
            {
                Assert.Null(ImageOf(holder).Sprite);
            }
            // With no sprite the button is still drawn, as plain white at the overlay's control
            // alpha.
            Assert.Equal(MobileControlsOverlay.WithAlpha(Color.White, fixture.Overlay.controlAlpha),
                ImageOf("Exit Hold Button").Color);
            var warnings = capture.Entries.Where(e => e.Message.StartsWith("[MobileControlsOverlay] No picture at"))
                .Select(e => e.Message).ToList();
            // The table has seven holders but five different pictures, since both sticks share
            // StickPad and StickNub. The warning thus comes once per picture, not once per holder.
            Assert.Equal(5, warnings.Count);
            Assert.All(s_pictures, p => Assert.Contains(warnings, w => w.Contains("UI/Touch/" + p.Picture)));

            var exit = TouchFixture.ScreenPointIn("Exit Hold Button");
            fixture.Finger(0, 1, true, exit);
            fixture.Host.Step();
            // Holding the exit button shows up as Start on the virtual pad, which proves that
            // touch handling does not depend on the picture.
            Assert.True(fixture.VirtualPad!.StartButton.IsPressed);
        }
        finally
        {
            // The fixture and the log capture are disposed when the try block ends, before this
            // runs. The cache is cleared again so that later tests do not see the misses.
            ContentPaths.Root = contentRoot;
            Resources.ClearCache();
            Directory.Delete(emptyRoot, recursive: true);
        }
    }

    private static Image ImageOf(string holderPath)
    {
        // Splits at the first slash only: "Move Joystick/Visual/Pad" gives a name to search the
        // scene for and the child path "Visual/Pad". A name without a slash is itself the holder.
        var parts = holderPath.Split('/', 2);
        var rect = TouchFixture.RectOf(parts[0]).Transform;
        var holder = parts.Length == 1 ? rect : rect.Find(parts[1]) ?? throw new InvalidOperationException(holderPath);
        return holder.SceneObject.GetComponent<Image>() ?? throw new InvalidOperationException($"No picture on {holderPath}.");
    }
}
