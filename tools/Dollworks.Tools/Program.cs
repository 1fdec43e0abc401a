// Tools for the people who write the game's data.
// dotnet run --project tools/Dollworks.Tools -- scenes [--check] [FILE|FOLDER ...]   (default: the scenes folder)
using Dollworks.Tools;

return args.Length > 0 && args[0] == "scenes"
    ? SceneLayoutCommand.Run(args[1..], Console.Out)
    : Usage();

static int Usage()
{
    Console.Error.WriteLine("tools: scenes [--check] [FILE|FOLDER ...]  lays out scene files to 160 characters a line");
    return 2;
}
