using Storyleaf.Engine.Scenes;

namespace Storyleaf.Engine.Hosting;

/// <summary>
/// What game code may ask of whichever host runs it (a quit button, a full-screen switch in
/// the settings), the same in a window and headless.
/// </summary>
public interface IGameHost
{
    GameLoop Loop { get; }

    /// <summary>True without a window (tests, walkthroughs): nothing is drawn.</summary>
    bool IsHeadless { get; }

    bool IsFullscreen { get; }

    /// <summary>Switches between full screen and a window; headless it does nothing.</summary>
    void SetFullscreen(bool fullscreen);

    /// <summary>Ends the run after the current frame.</summary>
    void RequestStop();
}

/// <summary>The host that was started last; game code reaches it through here.</summary>
public static class GameHost
{
    public static IGameHost? Current { get; internal set; }
}
