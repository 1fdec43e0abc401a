/*
 * Lets a stage stand untouched just past IdleHelp.IdleSeconds and reads from the log which object
 * the idle help pointed at. Each hint is one line, "hint " and the object's name, which Hints
 * picks out.
 */
using Dollworks.Platform;

namespace Dollworks.Tests.Stages;

/// <summary>The idle help where a stage hides or parks its arrow: the next step still wiggles, from the scene's hint roles.</summary>
public class IdleHintTests
{
    private static string[] Hints(TestGame game) => [.. game.Log.Lines.Where(l => l.StartsWith("hint ", StringComparison.Ordinal))];

    [Fact]
    public void Stage_3_with_its_arrow_parked_after_the_first_tray_hints_at_a_tray_on_the_shelf()
    {
        var game = new TestGame().Load("Scene3");
        game.DragOnto("Tray1", "LoadingPoint");
        game.Run(1);
        // Tray1 is gone even for FindAny, so a hint that still named it would fail at the Find
        // below.
        Assert.Null(game.FindAny("Tray1"));

        game.Run(IdleHelp.IdleSeconds + 0.1);
        var hint = Assert.Single(Hints(game));
        // Cuts off the prefix: "hint Tray2" gives "Tray2".
        var tray = game.Find(hint["hint ".Length..]);
        Assert.StartsWith("Tray", tray.Name);
        Assert.True(game.InView(tray.Position, 0.5f));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Stage_8_from_its_start_hints_at_the_dress_button()
    {
        var game = new TestGame().Load("Scene8");
        game.Run(IdleHelp.IdleSeconds + 0.1);
        Assert.Equal(["hint Clothes"], Hints(game));
        Assert.Empty(game.Errors);
    }
}
