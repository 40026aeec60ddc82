namespace Coreguard.Engine.Rendering;

/// <summary>
/// Whether anything draws this world. A window draws every frame; a headless run, the bot and a
/// replay check draw nothing, so work that only feeds the picture (a background ripple, say) can
/// be left undone there. The host hands in <see cref="Undrawn"/> through
/// <see cref="Core.WorldServices.With{T}"/>; a world given none is drawn, so a window or a test
/// that builds its own world sees every effect run. Only looks may depend on this: a rule that
/// read it would make a headless run play differently from a window.
/// </summary>
public sealed class WorldPicture
{
    /// <summary>True when a renderer draws the world's frames.</summary>
    public bool IsDrawn { get; init; } = true;

    /// <summary>The signal a host with no screen hands in.</summary>
    public static WorldPicture Undrawn() => new() { IsDrawn = false };
}
