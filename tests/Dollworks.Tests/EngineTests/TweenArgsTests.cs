/*
 * Checks that one TweenArgs, built once by Hash, can be handed to several tween requests without
 * the first using anything up. The tests build a game, pass argument sets to MoveTo or ScaleTo,
 * and then read the log, the exception text or the object itself. Bad names only warn and the
 * tween still runs, while a value of the wrong sort throws when a request reads it and leaves no
 * tween behind.
 */
using System.Numerics;
using Dollworks.Platform;
using Dollworks.Tests.Fixtures;

namespace Dollworks.Tests.EngineTests;

/// <summary>
/// One set of parameters is read when it is made and may serve many requests: every request still answers for
/// itself, with its own warnings and its own refusal.
/// </summary>
public class TweenArgsTests
{
    [Fact]
    public void Parameters_used_twice_warn_for_each_request_and_both_tweens_run()
    {
        var game = FixtureGame.Create();
        var lid = game.Engine.CreateObject("Lid");
        var tray = game.Engine.CreateObject("Tray");
        var args = TweenArgs.Hash("x", 2, "wobble", 1, "time", 0.5, "easeType", "bouncy", "loopType", "twice");

        game.Engine.Tweens.MoveTo(lid, args);
        game.Engine.Tweens.MoveTo(tray, args);
        game.Run(0.6);

        foreach (var name in new[] { "Lid", "Tray" })
        {
            // Single demands exactly one equal line, so a warning given only to the first request
            // fails, and so does one repeated for the same object.
            Assert.Single(game.Log.Lines, $"warning: tween on '{name}': unknown parameter 'wobble' ignored");
            Assert.Single(game.Log.Lines, $"warning: tween on '{name}': unknown easeType 'bouncy', using easeOutExpo");
            Assert.Single(game.Log.Lines, $"warning: tween on '{name}': unknown loopType 'twice', using none");
        }
        Assert.Equal(2f, lid.Position.X, 3);
        Assert.Equal(2f, tray.Position.X, 3);
    }

    [Fact]
    public void A_value_of_the_wrong_sort_refuses_every_request_that_reads_it_and_only_those()
    {
        var game = FixtureGame.Create();
        var tw = game.Engine.Tweens;
        var lid = game.Engine.CreateObject("Lid");
        var args = TweenArgs.Hash("x", "far", "position", 3, "scale", new Vector3(2, 2, 2));

        // The second pass shows that the first refusal used nothing up. The message names 'x'
        // although 'position' is wrong as well, because a scale never reads the position.
        for (int i = 0; i < 2; i++)
            Assert.Equal("tween parameter 'x' must be a number, not far", Assert.Throws<ArgumentException>(() => tw.ScaleTo(lid, args)).Message);
        // With 'x' left out, a move gets as far as 'position' and is refused there, while a scale
        // finds all it reads in order.
        var noX = TweenArgs.Hash("position", 3, "scale", new Vector3(2, 2, 2), "rotation", "round");
        Assert.Equal("tween parameter 'position' must be a vector", Assert.Throws<ArgumentException>(() => tw.MoveTo(lid, noX)).Message);
        Assert.Equal(0, tw.Count);

        tw.ScaleTo(lid, noX); // a scale reads neither the position nor the rotation
        game.Run(1.1);
        Assert.Equal(new Vector3(2, 2, 2), lid.LocalScale);
    }

    [Fact]
    public void A_name_given_twice_keeps_its_first_spelling_and_place_and_takes_the_later_value()
    {
        // Names match whatever their letter case, so 'X' overwrites the 1 stored under 'x'.
        var args = TweenArgs.Hash("x", 1, "Time", 0.5, "X", 5);
        Assert.Equal(["x", "Time"], args.Names);
        Assert.Equal(5, args["X"]);

        var game = FixtureGame.Create();
        var lid = game.Engine.CreateObject("Lid");
        game.Engine.Tweens.MoveTo(lid, args);
        game.Run(0.6);
        Assert.Equal(5f, lid.Position.X, 3);
    }
}
