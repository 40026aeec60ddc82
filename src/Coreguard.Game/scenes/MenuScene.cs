using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Menu;

namespace Coreguard.Game.Scenes;

/// <summary>Builds scene 0: the camera and the menu controller.</summary>
public sealed class MenuScene : ISceneBuilder
{
    public string Name => "menu";

    public void Build(World world)
    {
        var camera = world.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().OrthographicSize = 5f;

        world.CreateObject("MenuManager").AddComponent<scrMenuManager>();
    }
}
