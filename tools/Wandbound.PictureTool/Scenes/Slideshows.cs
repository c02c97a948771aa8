namespace Wandbound.PictureTool.Scenes;

internal static class Slideshows
{
    public static readonly string[] Keys = ["startup_splash", "intro", "chapter2", "chapter3", "chapter4", "gameend", "endcredits"];

    public static List<Picture> All() => [];
}
