namespace Coreguard.Game.Platform;

/// <summary>
/// The program's own life as the menu asks it: going to the background (the desktop minimises the
/// window and the game keeps running) and quitting. The desktop host implements it on its window.
/// </summary>
public interface IAppLifecycle
{
    /// <summary>Sends the program to the background; it keeps running.</summary>
    void MoveToBackground();

    /// <summary>Asks the program to end after the current frame.</summary>
    void Quit();
}

/// <summary>
/// The lifecycle of a run without a window: it remembers what was asked, so a headless driver can
/// end its loop on <see cref="QuitRequested"/> and tests can see the back key's last resort.
/// </summary>
public sealed class HeadlessAppLifecycle : IAppLifecycle
{
    public int BackgroundRequests { get; private set; }

    public bool QuitRequested { get; private set; }

    public void MoveToBackground()
    {
        BackgroundRequests++;
    }

    public void Quit()
    {
        QuitRequested = true;
    }
}
