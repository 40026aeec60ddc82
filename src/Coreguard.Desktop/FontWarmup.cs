namespace Coreguard.Desktop;

/// <summary>
/// When the host loads the fonts a scene's texts need, so that none is first loaded while play
/// goes on (a face is a font texture made and uploaded, far more than a frame's budget on a
/// software renderer): once a new scene has run its first frame (whose Start calls fill the
/// pools, damage numbers and health bars included), and whenever the window's size differs
/// from the one the fonts were last warmed for (a resize or fullscreen changes every text's
/// pixel size).
/// </summary>
public sealed class FontWarmup
{
    private int framesToLayouts;
    private float warmedWidth = -1f;
    private float warmedHeight = -1f;

    /// <summary>A scene was loaded: its texts are laid out and warmed after its first frame.</summary>
    public void SceneLoaded() => framesToLayouts = 2;

    /// <summary>
    /// Asked once a frame, after the world's frame, with the window's viewport. True when the
    /// fonts are to be warmed now; <paramref name="newScene"/> says the scene's text layouts are
    /// to be made as well.
    /// </summary>
    public bool Due(Viewport viewport, out bool newScene)
    {
        newScene = framesToLayouts > 0 && --framesToLayouts == 0;
        if (framesToLayouts > 0)
        {
            // The scene's first frame has not run yet: its pools may not be filled.
            return false;
        }

        var resized = warmedWidth >= 0f && (viewport.Width != warmedWidth || viewport.Height != warmedHeight);
        if (!newScene && !resized)
        {
            return false;
        }

        warmedWidth = viewport.Width;
        warmedHeight = viewport.Height;
        return true;
    }
}
