/*
 * Checks that Resources.LoadText finds text files below its root, with or without their extension,
 * and gives null plus one logged error for a bad path. Resources.Root is static, so the
 * constructor points it at a temporary content folder and Dispose puts the default back.
 */
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Tests.Support;
using Xunit;

namespace Storyleaf.Engine.Tests.Content;

public sealed class ResourcesTests : IDisposable
{
    private readonly TempFolder folder = new();

    public ResourcesTests()
    {
        folder.Write("content/Data/Chapter1/HospitalStory/rooms.json", "{\"scenes\":[]}");
        folder.Write("content/Scenes/Ward.yaml", "objects: []");
        // Lies one level above the root, so the ../ cases name a file that exists and null shows
        // that the path was refused.
        folder.Write("secret.json", "{}");
        Resources.Root = folder.File("content");
    }

    public void Dispose()
    {
        Resources.Root = Resources.DefaultRoot;
        folder.Dispose();
    }

    [Theory]
    [InlineData("Data/Chapter1/HospitalStory/rooms", "{\"scenes\":[]}")]
    [InlineData("Scenes/Ward", "objects: []")]
    [InlineData("Scenes/Ward.yaml", "objects: []")]
    public void TextResources_ShouldBeFoundWithoutTheirExtension(string path, string expected) =>
        Assert.Equal(expected, Resources.LoadText(path));

    [Theory]
    [InlineData("../secret")]
    [InlineData("Data/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("Data/Chapter1/HospitalStory/missing")]
    public void PathsOutsideTheContentOrMissing_ShouldGiveNullAndAnError(string path)
    {
        using var log = Log.Capture();

        Assert.Null(Resources.LoadText(path));
        Assert.Single(log.Errors);
    }
}
