using Assets.Scripts.GameController;
using Storyleaf.Game.Tests.Support;
using Xunit;

namespace Storyleaf.Game.Tests.RoomPlay;

/// <summary>The classroom's bottom arrow lies under the story panel: it must not peek out, half covered, while the story's aim is typed.</summary>
public sealed class ArrowUnderPanelTests : ShippedRoomTest
{
    private const string Bottom = "/RoomInterface/Canvas/Arrows/Bottom";

    public ArrowUnderPanelTests()
        : base("Chapter3/SchoolStory", settleSeconds: 0.3f)
    {
    }

    private float ArrowScale => Find(Bottom).Transform.LocalScale.X;

    private bool PanelShown => Find("/RoomInterface/Canvas/StoryPanel/Panel").ActiveSelf;

    [Fact]
    public void TheBottomArrow_ShouldTuckAwayWhileTheAimIsOnThePanel_AndComeBackToLeadOnAfterIt()
    {
        Start("SchoolClassroom", Array.Empty<string>());
        Assert.False(PanelShown);
        Assert.Equal(1f, ArrowScale, 3);

        Seconds(1.5f);
        Assert.True(PanelShown, "the story's aim should be on the panel");
        Assert.True(ArrowScale < 0.01f, $"the arrow should be tucked away under the aim, not peek out (scale {ArrowScale})");

        // Two taps on the panel: the first shows the whole aim, the second puts it away; the arrow pops back and leads on.
        TapOn("/RoomInterface/Canvas/StoryPanel/Panel");
        TapOn("/RoomInterface/Canvas/StoryPanel/Panel");
        Seconds(0.6f);
        Assert.False(PanelShown);
        Assert.Equal(1f, ArrowScale, 3);

        TapOn(Bottom);
        Seconds(1.5f);
        Assert.Equal("MathsCorner", GameController.Instance.CurrentRoomScene?.Name);
    }

    private void TapOn(string path) => TapInterface(Find(path));
}
