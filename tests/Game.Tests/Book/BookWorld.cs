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
    public BookWorld() => ShippedContent.Attach(Loop);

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

    private string? partialContent;

    /// <summary>
    /// The shipped content as it would be with one scene not written yet: every story is built
    /// today, so a story still being written is made by leaving its first room out.
    /// </summary>
    public void WithoutScene(string sceneName)
    {
        var shipped = Resources.DefaultRoot;
        partialContent = Path.Combine(Path.GetTempPath(), "storyleaf-partial-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(partialContent);
        foreach (var entry in Directory.EnumerateFileSystemEntries(shipped))
        {
            var name = Path.GetFileName(entry);
            if (name != "Scenes")
            {
                File.CreateSymbolicLink(Path.Combine(partialContent, name), entry);
            }
        }

        var scenes = Directory.CreateDirectory(Path.Combine(partialContent, "Scenes")).FullName;
        foreach (var scene in Directory.EnumerateFiles(Path.Combine(shipped, "Scenes")))
        {
            if (Path.GetFileNameWithoutExtension(scene) != sceneName)
            {
                File.CreateSymbolicLink(Path.Combine(scenes, Path.GetFileName(scene)), scene);
            }
        }

        Resources.Root = partialContent;
    }

    public void Dispose()
    {
        ShippedContent.Detach(World);
        Resources.Root = Resources.DefaultRoot;
        if (partialContent != null)
        {
            Directory.Delete(partialContent, recursive: true);
        }
    }

    private bool AtRest => Book.interactable && !Book.IsTurning && !Flip.isFlipping;
}
