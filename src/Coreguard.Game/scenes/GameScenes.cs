using Coreguard.Engine.Core;

namespace Coreguard.Game.Scenes;

/// <summary>The game's scenes by index: 0 the menu, 1 the play scene.</summary>
public static class GameScenes
{
    public const int Menu = 0;
    public const int Play = 1;

    public static IReadOnlyList<ISceneBuilder> Create() => new ISceneBuilder[] { new MenuScene(), new PlayScene() };

    /// <summary>The scenes with the menu's doors to the outside (time source, links, window lifecycle).</summary>
    public static IReadOnlyList<ISceneBuilder> Create(Platform.MenuPlatform platform, Replays.IReplaySink? replays = null) =>
        new ISceneBuilder[] { new MenuScene(platform), new PlayScene(replays) };

    /// <summary>"menu" or "play" to an index; -1 for anything else.</summary>
    public static int IndexOf(string name) => name switch
    {
        "menu" => Menu,
        "play" => Play,
        _ => -1,
    };
}
