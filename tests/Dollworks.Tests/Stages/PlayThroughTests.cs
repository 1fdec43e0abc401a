namespace Dollworks.Tests.Stages;

/// <summary>The mouse play of each stage that ends on its own panel, from <c>plays/</c>: the panel shows and opens the next level.</summary>
public class PlayThroughTests
{
    [Theory]
    [InlineData("stage1.txt", "level2")]
    [InlineData("stage2.txt", "level3")]
    [InlineData("stage3.txt", "level4")]
    [InlineData("stage4.txt", "level5")]
    [InlineData("stage5.txt", "level6")]
    [InlineData("stage6.txt", "level7")]
    [InlineData("stage7.txt", "level8")]
    [InlineData("stage10.txt", "level11")]
    public void The_play_through_script_reaches_the_panel_and_opens_the_next_level(string play, string next)
    {
        var game = TestGame.Played(play);
        Assert.True(game.Find("LevelComplete").ActiveInHierarchy);
        Assert.True(game.Logged($"pref {next}=1"));
        Assert.Empty(game.Errors);
    }
}
