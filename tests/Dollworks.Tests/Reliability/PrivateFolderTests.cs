/*
 * Plays real headless games on a temporary data folder, as root or as a second user, then checks
 * file modes, ownership messages and saved progress. Root prepares the folder, GameProcess runs
 * the game to its end, and only then are the files inspected. Stage 1 stores level2 and stage 2
 * stores level3, which is how the tests tell what a run saved. Without Linux and root the tests
 * are skipped.
 */
using Dollworks.Platform;

namespace Dollworks.Tests.Reliability;

/// <summary>The data folder and its files are this user's only; what another user holds is said to be theirs, and nothing is lost.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PrivateFolderTests : IDisposable
{
    /// <summary>
    /// A bare number is enough, since chown and setpriv both accept numeric ids; it serves as user
    /// and group.
    /// </summary>
    private const int OtherUser = 4242;
    private readonly string _root = Directory.CreateTempSubdirectory("dollworks-private-").FullName;
    private string Data => Path.Combine(_root, "data");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [RootTheory]
    [InlineData(false)]
    [InlineData(true)] // made by an older game or a copy tool, open to everyone
    public async Task The_folder_is_0700_and_every_file_in_it_0600_after_a_play(bool foundLooser)
    {
        if (foundLooser)
        {
            Directory.CreateDirectory(Data, (UnixFileMode)0b111_101_101);
            foreach (var name in new[] { PrefStore.FileName, PrefStore.FileName + ".bak", "window.txt", "dollworks.log" })
            {
                File.WriteAllText(Path.Combine(Data, name), name == "window.txt" ? "width=800\nheight=600\n" : "level2=1\n");
                // Set after writing, since an explicit mode change is not trimmed by the umask:
                // the files really are 0666.
                File.SetUnixFileMode(Path.Combine(Data, name), (UnixFileMode)0b110_110_110);
            }
        }
        var (exit, _) = await GameProcess.PlayAsync(2, Data);
        Assert.Equal(0, exit);
        Assert.Equal(DataFolder.PrivateFolder, new DirectoryInfo(Data).UnixFileMode);
        var files = Directory.GetFiles(Data);
        // Guards the next check, which would pass on an empty list.
        Assert.Contains(Path.Combine(Data, PrefStore.FileName), files);
        Assert.All(files, f => Assert.True(File.GetUnixFileMode(f) == DataFolder.PrivateFile, $"{f} is {File.GetUnixFileMode(f)}"));
        Assert.Equal(1, PrefStore.Open(Data, new Log()).GetInt("level3"));
    }

    [OtherUserFact]
    public async Task Progress_another_user_owns_is_said_to_be_theirs_and_the_sessions_changes_are_kept_for_the_next_start()
    {
        Directory.CreateDirectory(Data);
        var main = Path.Combine(Data, PrefStore.FileName);
        File.WriteAllText(main, "level2=1\n"); // root's, 0600: the player cannot read it
        File.SetUnixFileMode(main, DataFolder.PrivateFile);
        // Not recursive: the player owns the folder and can add files there, while the progress
        // file stays root's.
        GameProcess.Run("chown", $"{OtherUser}:{OtherUser}", Data);
        // The temporary root is created 0700, which would keep the other user from reaching the
        // data folder inside it.
        File.SetUnixFileMode(_root, (UnixFileMode)0b111_101_101);

        var (exit, output) = await GameProcess.PlayAsync(2, Data, asUser: OtherUser);
        Assert.Equal(0, exit);
        Assert.Contains("belongs to another user (uid 0)", output);
        var kept = Assert.Single(Directory.GetFiles(Data, PrefStore.FileName + ".session-*"));
        Assert.Contains($"they are kept in '{kept}'", output);
        Assert.Contains("level3=1", File.ReadAllText(kept));
        Assert.Equal("level2=1\n", File.ReadAllText(main)); // never overwritten

        // Once the file is the player's again, the next start takes the session in.
        GameProcess.Run("chown", $"{OtherUser}:{OtherUser}", main);
        // Stage 1 only stores level2, so the level3 found below has to come from the kept session.
        var (again, _) = await GameProcess.PlayAsync(1, Data, asUser: OtherUser);
        Assert.Equal(0, again);
        using var after = PrefStore.Open(Data, new Log());
        Assert.Equal(1, after.GetInt("level2"));
        Assert.Equal(1, after.GetInt("level3"));
        Assert.Empty(Directory.GetFiles(Data, PrefStore.FileName + ".session-*"));
    }
}
