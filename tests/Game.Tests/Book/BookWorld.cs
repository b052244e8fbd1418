using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Scenes;
using Storyleaf.Game.Tests.Support;

namespace Storyleaf.Game.Tests.Book;

/// <summary>The shipped book scene, run headless frame by frame on a clean game.</summary>
public sealed class BookWorld : IDisposable
{
    public BookWorld()
    {
        Resources.Root = Resources.DefaultRoot;
        AudioDevice.Silent = true;
        InputQueue.Clear();
        InputSystem.Attach(Loop);
    }

    public TestWorld World { get; } = new();

    public GameLoop Loop { get; } = new();

    public HeadlessHost? Host { get; private set; }

    public BookBehaviour Book => Loop.ActiveScene.Find("/Canvas/BookRoot/Book")!.GetComponent<BookBehaviour>()!;

    public AutoFlip Flip => Book.GetComponent<AutoFlip>()!;

    public void Start(string scene = "BookNavigatorScene") => Host = new HeadlessHost(Loop, new HostSettings { Scene = scene });

    public void Frames(int count) => Host!.Run(count);

    /// <summary>Runs frames until the book has stopped turning and takes input again.</summary>
    public void Rest()
    {
        Frames(2);
        for (var frame = 0; frame < 1200 && !AtRest; frame++)
        {
            Frames(1);
        }

        if (!AtRest)
        {
            throw new InvalidOperationException("The book never came to rest.");
        }
    }

    public void Dispose()
    {
        AudioDevice.Silent = false;
        InputQueue.Clear();
        World.Dispose();
    }

    private bool AtRest => Book.interactable && !Book.IsTurning && !Flip.isFlipping;
}
