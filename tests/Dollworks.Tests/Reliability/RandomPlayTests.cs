using Dollworks.TestSupport;

namespace Dollworks.Tests.Reliability;

/// <summary>Random taps, drags and back-key presses over every scene: nothing escapes, no level relocks, the file stays readable.</summary>
public sealed class RandomPlayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dollworks-monkey-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_play_over_every_scene_keeps_the_game_whole(int seed)
    {
        var report = Monkey.Play(_dir, seed, events: 2000);
        Assert.True(report.Problems.Count == 0, string.Join("\n", report.Problems));
        Assert.True(report.Events >= 2000);
    }
}
