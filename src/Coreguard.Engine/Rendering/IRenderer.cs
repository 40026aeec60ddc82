using Coreguard.Engine.Core;

namespace Coreguard.Engine.Rendering;

/// <summary>What a host implements to draw the presentation model at the end of a frame.</summary>
public interface IRenderer
{
    void Render(World world);
}
