using Zelka.Engine.Core;
using Zelka.Engine.Raylib.Rendering;
using Zelka.Engine.Rendering;

namespace Zelka.Engine.Tests.Rendering;

[Collection("Display")]
public sealed class GpuTextureReleaseTests
{
    // A scene's own pictures (masks, painted sprites) are dropped with the scene rather than destroyed; their GPU
    // copies must go with them, or every reload adds to the window's memory.
    [DisplayFact]
    public void ReloadingASceneThatPaintsItsOwnTextureKeepsTheGpuTextureCountFlat()
    {
        using var display = DisplayWindow.Open();
        var host = display.Host;
        const string scene = "Assets/Scenes/PaintedPicture.scene";
        SceneRegistry.Register(scene, () =>
        {
            new SceneObject("Camera").AddComponent<Camera>();
            var texture = new Texture2D(256, 256) { Name = "painted" };
            texture.Fill(Color.White);
            new SceneObject("Picture").AddComponent<SpriteRenderer>().Sprite = Sprite.Create(texture);
        });
        host.Start(scene);
        host.Frame(1f / 60f);
        var afterFirst = GpuTextures.Count;

        for (var load = 0; load < 30; load++)
        {
            SceneManager.LoadNow(SceneRegistry.IndexOf(scene));
            host.Frame(1f / 60f);
        }

        Assert.InRange(GpuTextures.Count, 0, afterFirst + 1);
    }
}
