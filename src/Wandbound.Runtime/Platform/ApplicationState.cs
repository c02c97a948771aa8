namespace Wandbound.Runtime;

/// <summary>The application around the game: pause, focus loss and quitting, reported to every behaviour.</summary>
public sealed class ApplicationState
{
    private readonly Engine engine;

    internal ApplicationState(Engine engine) => this.engine = engine;

    public bool IsPaused { get; private set; }

    public bool HasFocus { get; private set; } = true;

    /// <summary>Set once something asked the application to close; the host closes the window.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Host feed: the application was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        engine.Broadcast(b => b.OnApplicationPaused(paused));
    }

    /// <summary>Host feed: the window gained or lost focus.</summary>
    public void SetFocus(bool focused)
    {
        if (HasFocus == focused)
        {
            return;
        }

        HasFocus = focused;
        if (!focused)
        {
            engine.Broadcast(static b => b.OnApplicationFocusLost());
        }
    }

    /// <summary>Asks the application to quit: behaviours hear it once, then the host closes.</summary>
    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        engine.Broadcast(static b => b.OnApplicationQuitting());
    }
}
