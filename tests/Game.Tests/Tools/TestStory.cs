using Storyleaf.Game.Tests.Support;

namespace Storyleaf.Game.Tests.Tools;

/// <summary>
/// The test story (TestData/TestStory): it stands in for the hospital story, with two tiny scenes,
/// a walkthrough, and data in the shape of the real stories. The other stories stay empty.
/// </summary>
public static class TestStory
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "TestData", "TestStory");

    /// <summary>Copies the test story into the world's content folder.</summary>
    public static void Install(TestWorld world)
    {
        foreach (var file in Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(world.ContentPath, Path.GetRelativePath(Folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>Replaces text in a content file; returns the 1-based line where the new text starts.</summary>
    public static int Edit(TestWorld world, string relativePath, string find, string replace)
    {
        var file = Path.Combine(world.ContentPath, relativePath);
        var text = File.ReadAllText(file);
        var at = text.IndexOf(find, StringComparison.Ordinal);
        if (at < 0)
        {
            throw new ArgumentException($"'{find}' is not in {relativePath}");
        }

        File.WriteAllText(file, text[..at] + replace + text[(at + find.Length)..]);
        return LineAt(text, at);
    }

    /// <summary>The 1-based line of the first occurrence of a text in a content file.</summary>
    public static int LineOf(TestWorld world, string relativePath, string find)
    {
        var text = File.ReadAllText(Path.Combine(world.ContentPath, relativePath));
        var at = text.IndexOf(find, StringComparison.Ordinal);
        return at < 0 ? throw new ArgumentException($"'{find}' is not in {relativePath}") : LineAt(text, at);
    }

    private static int LineAt(string text, int index) => text.AsSpan(0, index).Count('\n') + 1;
}
