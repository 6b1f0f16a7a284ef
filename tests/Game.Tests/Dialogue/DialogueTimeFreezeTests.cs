/*
 * Checks that DialogueTimeFreeze saves the time scale on its first Begin, sets it to 0 and gives
 * the saved value back on End, and that it leaves the scale alone when no freeze is active.
 */
using Zelka.Engine.Core;

namespace Zelka.Game.Tests.Dialogue;

[Collection("Engine statics")]
public sealed class DialogueTimeFreezeTests
{
    [Fact]
    public void ASecondFreezeKeepsTheFirstSavedScaleAndAnEndWithoutAFreezeTouchesNothing()
    {
        var previousScale = Time.TimeScale;
        try
        {
            Time.TimeScale = 0.5f;
            var freeze = new DialogueTimeFreeze();
            freeze.Begin(pause: true);
            // The scale is 0 by now; saving it again would make End restore 0 instead of 0.5.
            freeze.Begin(pause: true);
            Assert.Equal(0f, Time.TimeScale);
            freeze.End();
            Assert.Equal(0.5f, Time.TimeScale);

            // Off, or already ended: someone else's slow motion stays.
            Time.TimeScale = 0.25f;
            freeze.End();
            freeze.Begin(pause: false);
            freeze.End();
            Assert.Equal(0.25f, Time.TimeScale);
        }
        finally
        {
            Time.TimeScale = previousScale;
        }
    }
}
