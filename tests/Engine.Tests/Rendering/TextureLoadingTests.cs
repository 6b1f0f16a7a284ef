/*
 * Checks Texture2D.LoadPng against a real picture from the content folder: a whole file must match
 * a direct decode of the same bytes, and a truncated one must leave a warning that names it.
 */
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;

namespace Zelka.Engine.Tests.Rendering;

[Collection("Engine statics")]
public sealed class TextureLoadingTests
{
    private static string Picture => Path.Combine(TestPaths.Content, "Resources", "UI", "Touch", "StickPad.png");

    [Fact]
    public void ALoadedPictureKnowsItsSizeAtOnceAndDecodesToTheSamePixels()
    {
        var bytes = File.ReadAllBytes(Picture);
        var expected = Texture2D.FromImageBytes(bytes);

        var loaded = Texture2D.LoadPng(Picture)!;

        Assert.Equal((expected.Width, expected.Height), (loaded.Width, loaded.Height));
        Assert.Equal("StickPad", loaded.Name);
        Assert.Equal(expected.GetPixels(), loaded.GetPixels());
    }

    [Fact]
    public void APictureWhoseBodyIsCutOffWarnsWithItsNameAndStaysTransparent()
    {
        var bytes = File.ReadAllBytes(Picture);
        // The random part makes the name unique, so the warning counted below can only be about
        // this file.
        var path = Path.Combine(Path.GetTempPath(), $"zelka-cut-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(path, bytes[..(bytes.Length / 3)]);
        try
        {
            using var log = Log.Capture();
            var texture = Texture2D.LoadPng(path);

            // Both a null result and a texture are accepted. The pixel is read before the log is
            // counted, so a warning raised only at decoding is counted too.
            if (texture != null)
            {
                Assert.Equal(Color.Clear, texture.GetPixel(texture.Width / 2, texture.Height / 2));
            }
            Assert.Equal(1, log.Count(LogLevel.Warning, Path.GetFileNameWithoutExtension(path)));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
