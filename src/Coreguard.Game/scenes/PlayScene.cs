using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;

namespace Coreguard.Game.Scenes;

/// <summary>Builds scene 1, the play scene.</summary>
public sealed class PlayScene : ISceneBuilder
{
    public string Name => "play";

    public void Build(World world)
    {
        var camera = world.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().OrthographicSize = 5f;
    }
}
