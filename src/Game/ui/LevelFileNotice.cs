using System.Numerics;
using Zelka.Engine.Core;

/// <summary>
/// What the main scene shows when its level file cannot be read: a plain message over the empty world instead of a
/// blank screen, naming the file. The reason is in the log.
/// </summary>
public static class LevelFileNotice
{
    public const string CanvasObjectName = "Level File Notice";
    public const string ChineseText = "无法读取关卡文件 {0}。\n原因见日志。";
    public const string EnglishText = "The level file {0} could not be read.\nThe log says why.";

    private const int CanvasSortingOrder = 100;

    public static void Show(string path)
    {
        var text = string.Format(GameLocalization.IsEnglish ? EnglishText : ChineseText, Path.GetFileName(path));
        Log.Error($"[LevelFileNotice] The level file '{path}' could not be read; the world is empty.");
        var canvas = UiBuild.Canvas(CanvasObjectName, CanvasSortingOrder);
        var panel = UiBuild.Stretch("Panel", canvas.Transform);
        UiBuild.Image(panel, new Color(0f, 0f, 0f, 0.85f));
        UiBuild.Label("Message", panel.Transform, 48f, Color.White, text);
    }

    /// <summary>The message's characters, for the fonts to rasterise before the first frame.</summary>
    public static string[] Texts => [ChineseText, EnglishText];
}
