namespace Dollworks.Platform;

/// <summary>
/// The data folder is the player's alone: made readable by this user only, and tightened, with every file in it,
/// when found open to others, so another user on the computer can neither read the progress nor hold its files.
/// </summary>
public static class DataFolder
{
    public const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Makes the folder, or tightens it and its files; what was found wrong is logged. Throws as creating a folder does.</summary>
    public static void Prepare(string directory, Log log)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(directory);
            return;
        }
        if (!Directory.Exists(directory))
        {
            Directory.CreateDirectory(directory, PrivateFolder);
            return;
        }
        if (UnixFile.Supported && UnixFile.AtPath(directory) is { } folder && folder.Owner != UnixFile.Me)
            log.Warn($"the data folder '{directory}' belongs to another user (uid {folder.Owner}); that user can read and change the progress");
        // Tightened quietly: files made by an older game, a hand or a copy tool were open to everyone.
        try
        {
            var info = new DirectoryInfo(directory);
            if (info.LinkTarget is null && (info.UnixFileMode & Others) != 0)
            {
                info.UnixFileMode = PrivateFolder;
            }
            foreach (var file in info.EnumerateFiles())
            {
                if (file.LinkTarget is not null || (file.UnixFileMode & Others) == 0) continue;
                // Another copy may just have renamed it away.
                try { file.UnixFileMode &= PrivateFile | UnixFileMode.UserExecute; }
                catch (FileNotFoundException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"the data folder '{directory}' could not be made private ({ex.Message})");
            return;
        }
    }
}
