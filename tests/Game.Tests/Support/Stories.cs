namespace Storyleaf.Game.Tests.Support;

/// <summary>Content fixtures shared by several tests.</summary>
public static class Stories
{
    public const string C1 = "Chapter1";
    public const string S1 = "HospitalStory";
    public const string C2 = "Chapter2";
    public const string S2 = "HomeStory";
    public const string C3 = "Chapter3";
    public const string S3 = "SchoolStory";

    /// <summary>A two-scene room "Ward" ⇄ "Corridor" for a story.</summary>
    public static void WriteTwoSceneRoom(this TestWorld world, string chapter, string story, string prefix) =>
        world.WriteStoryFile(chapter, story, "rooms", new
        {
            scenes = new object[]
            {
                new { name = "Ward", sceneName = prefix + "Ward", right = "Corridor" },
                new { name = "Corridor", sceneName = prefix + "Corridor", left = "Ward" },
            },
        });

    /// <summary>The chain A ← B ← C (C requires A and B).</summary>
    public static void WriteChain(this TestWorld world, string chapter = C1, string story = S1) =>
        world.WriteCheckpoints(chapter, story, ("A", Array.Empty<string>()), ("B", new[] { "A" }), ("C", new[] { "A", "B" }));
}
