using Storyleaf.Engine.Scenes;

/// <summary>The settings menu's buttons to the maker's pages; bound to link buttons.</summary>
public sealed class SocialMediaBehaviour : Component
{
    public const string FacebookUrl = "https://www.facebook.com/storyleafgame";
    public const string YoutubeUrl = "https://www.youtube.com/@storyleafgame";
    public const string InstagramUrl = "https://www.instagram.com/storyleafgame";

    public void OpenFacebook() => LinkNote.Open(FacebookUrl);

    public void OpenYoutube() => LinkNote.Open(YoutubeUrl);

    public void OpenInstagram() => LinkNote.Open(InstagramUrl);
}

/// <summary>The credit button of the sound-effects library the game uses.</summary>
public sealed class ZapsplatButtonBehaviour : Component
{
    public const string ZapsplatUrl = "https://www.zapsplat.com";

    public void LaunchZapsplat() => LinkNote.Open(ZapsplatUrl);
}
