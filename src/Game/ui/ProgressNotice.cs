using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Storage;

/// <summary>
/// Tells the player, once per run, that their progress will not be kept because the game's own
/// folder cannot be written: the link's paper note with other words, over the first book,
/// chapter or room scene. The game plays on; only the saving is lost.
/// </summary>
public static class ProgressNotice
{
    public const string MessageKey = "Storage_NotKept";

    /// <summary>Set at start when the folder cannot be written; cleared once the note has shown.</summary>
    public static bool Pending { get; set; }

    /// <summary>Shows the note over the scene if it is still to be shown.</summary>
    public static void ShowIfPending(Scene scene)
    {
        if (!Pending)
        {
            return;
        }

        Pending = false;
        LinkNote.ForScene(scene).Show(MessageKey, UserFolders.DataPath);
    }
}
