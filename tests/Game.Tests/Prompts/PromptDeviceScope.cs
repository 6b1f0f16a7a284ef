using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.Resources;

namespace Zelka.Game.Tests.Prompts;

/// <summary>
/// Puts the process-wide prompt state where a test wants it (device class, touch preference, glyph sheet present or
/// not) and back to a used keyboard with the shipped sheet afterwards.
/// </summary>
internal sealed class PromptDeviceScope : IDisposable
{
    private readonly string _contentRoot = ContentPaths.Root;
    private string? _emptyRoot;

    public PromptDeviceScope(bool withGlyphSheet = true)
    {
        if (!withGlyphSheet)
        {
            _emptyRoot = Directory.CreateTempSubdirectory("zelka-no-sheet").FullName;
            ContentPaths.Root = _emptyRoot;
        }
        Resources.ClearCache();
        GameplayInputPromptFormatter.ForgetSpriteAsset();
        Use(GameplayInputPromptDevice.KeyboardMouse);
    }

    /// <summary>Makes the tracker resolve the given device, as using a control of it (or the touch overlay) would.</summary>
    public static void Use(GameplayInputPromptDevice device)
    {
        if (device == GameplayInputPromptDevice.Mobile)
        {
            GameplayInputPromptDeviceTracker.SetDeviceForTests(device);
            return;
        }
        GameplayInputPromptDeviceTracker.NotifyControlUsed(device == GameplayInputPromptDevice.Gamepad
            ? new Gamepad().ButtonSouth
            : new Keyboard()[Key.Space], null);
    }

    public void Dispose()
    {
        ContentPaths.Root = _contentRoot;
        if (_emptyRoot != null)
        {
            Directory.Delete(_emptyRoot, recursive: true);
        }
        Resources.ClearCache();
        GameplayInputPromptFormatter.ForgetSpriteAsset();
        Use(GameplayInputPromptDevice.KeyboardMouse);
    }
}
