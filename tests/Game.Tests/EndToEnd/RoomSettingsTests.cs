/*
 * Checks the fullscreen item of the room's settings against a fake window. Two hosts share one
 * GameLoop: the HeadlessHost loads the ward and runs the frames, while the SwitchingHost is
 * installed as GameHost.Current and records what the game asks of its window. The constructor must
 * install it before frames run, and Dispose resets the static host, audio and input state that
 * other tests share.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Audio;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Hosting;
using Storyleaf.Engine.Input;
using Storyleaf.Engine.Preferences;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.UI;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.EndToEnd;

/// <summary>The shipped room interface's settings, in the hospital ward, through the real input path.</summary>
public sealed class RoomSettingsTests : IDisposable
{
    private const string Settings = "/RoomInterface/Canvas/Settings";

    private readonly TestWorld world = new();
    private readonly GameLoop loop = new();
    private readonly HeadlessHost host;
    private readonly SwitchingHost window;

    public RoomSettingsTests()
    {
        Resources.Root = Resources.DefaultRoot;
        AudioDevice.Silent = true;
        InputQueue.Clear();
        InputSystem.Attach(loop);
        host = new HeadlessHost(loop, new HostSettings { Scene = "HospitalWard" });
        window = new SwitchingHost(loop);
        SetHost(window);
        host.Run(60);
    }

    public void Dispose()
    {
        // The host is static, so it is taken away first and cannot outlive this test's loop.
        SetHost(null);
        AudioDevice.Silent = false;
        InputQueue.Clear();
        world.Dispose();
    }

    /// <summary>
    /// The property is set by reflection, with a null target because it is static.
    /// </summary>
    private static void SetHost(IGameHost? current) => typeof(GameHost).GetProperty(nameof(GameHost.Current))!.SetValue(null, current);

    private void Tap(string path)
    {
        var target = loop.ActiveScene.Find(path) ?? throw new InvalidOperationException($"no {path}");
        var corners = target.GetComponent<RectTransform>()!.GetWorldCorners();
        var centre = (corners[0] + corners[2]) / 2f;
        // Move, press and release are queued together before a frame runs. The 30 frames then
        // process the click and give the interface time to react.
        InputQueue.PointerMove(centre);
        InputQueue.PointerDown(centre);
        InputQueue.PointerUp(centre);
        host.Run(30);
    }

    /// <summary>
    /// Null means that the image has no sprite, while a missing icon object or Image component
    /// throws.
    /// </summary>
    private string? IconShown => loop.ActiveScene.Find($"{Settings}/Fullscreen/Icon")!.GetComponent<Image>()!.sprite?.ContentPath;

    [Fact]
    public void OneClickOnTheFullscreenItem_ShouldSwitchOnceShowItAndRememberIt()
    {
        Tap($"{Settings}/Button");
        host.Run(30);
        // The icon names the mode a click would lead to, so a windowed game shows the fullscreen
        // icon.
        Assert.Equal("Sprites/UI/IconFullscreen", IconShown);

        Tap($"{Settings}/Fullscreen");

        // The count matters beside the flag: a click handled three times would also end in full
        // screen, but with three switches.
        Assert.Equal(1, window.Switches);
        Assert.True(window.IsFullscreen);
        Assert.Equal("true", PlayerPreferences.Store.GetString("Fullscreen"));
        Assert.Equal("Sprites/UI/IconWindowed", IconShown);

        Tap($"{Settings}/Fullscreen");

        Assert.Equal(2, window.Switches);
        Assert.False(window.IsFullscreen);
        Assert.Equal("false", PlayerPreferences.Store.GetString("Fullscreen"));
        Assert.Equal("Sprites/UI/IconFullscreen", IconShown);
    }

    [Fact]
    public void SwitchingByTheKeyWhileTheSettingsAreClosed_ShouldShowOnTheButtonWhenTheyOpen()
    {
        // The host is changed directly, without the settings item, so the icon must come from the
        // host's state and not from clicks on the button.
        window.SetFullscreen(true);
        host.Run(1);

        Tap($"{Settings}/Button");

        Assert.Equal("Sprites/UI/IconWindowed", IconShown);
    }

    /// <summary>A host whose full screen is a flag, counting the switches asked of it.</summary>
    private sealed class SwitchingHost(GameLoop loop) : IGameHost
    {
        public GameLoop Loop => loop;

        public bool IsHeadless => true;

        public bool IsFullscreen { get; private set; }

        public int Switches { get; private set; }

        public void SetFullscreen(bool fullscreen)
        {
            // Repeated requests count too: asking for full screen twice gives 2 switches and an
            // unchanged flag.
            Switches++;
            IsFullscreen = fullscreen;
        }

        public void RequestStop()
        {
        }
    }
}
