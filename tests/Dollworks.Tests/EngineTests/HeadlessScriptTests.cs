using Dollworks.Platform;
using Dollworks.Tests.Fixtures;

namespace Dollworks.Tests.EngineTests;

public class HeadlessScriptTests
{
    [Fact]
    public void A_script_drags_the_box_into_the_zone_and_the_log_shows_it()
    {
        var game = FixtureGame.Create();
        game.Engine.Scenes.LoadNow("Box");
        var script = new ScriptRunner(game.Engine, """
            # press the box, carry it over, let go
            down Box
            move Zone 0.5
            up
            dump Box
            nonsense here
            """.Split('\n'));
        script.RunHeadless();
        Assert.True(game.Logged("zone: pressed"));
        Assert.True(game.Logged("Trigger Box"));
        Assert.Contains(game.Log.Lines, l => l.StartsWith("dump Box: active=1 world=4,0,0", StringComparison.Ordinal));
        Assert.Contains("error: script line 6: unknown or malformed command 'nonsense here'", game.Log.Lines);
    }
}
