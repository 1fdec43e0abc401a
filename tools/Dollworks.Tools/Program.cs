// Tools for the people who write the game's data.
// dotnet run --project tools/Dollworks.Tools -- scenes [--check] [FILE|FOLDER ...]   (default: the scenes folder)
// dotnet run --project tools/Dollworks.Tools -- icons [DIR]                        (default: packaging/icons)
// dotnet run --project tools/Dollworks.Tools -- lines [FOLDER]                      (default: the repository)
using Dollworks.Tools;

return args.Length > 0 && args[0] == "scenes" ? SceneLayoutCommand.Run(args[1..], Console.Out)
    : args.Length > 0 && args[0] == "icons" ? IconsCommand.Run(args[1..], Console.Out)
    : args.Length > 0 && args[0] == "lines" ? LineWidthCommand.Run(args[1..], Console.Out)
    : Usage();

static int Usage()
{
    Console.Error.WriteLine("tools: scenes [--check] [FILE|FOLDER ...]  lays out scene files to 160 characters a line");
    Console.Error.WriteLine("       icons [DIR]                         draws the game's icons from its art (default packaging/icons)");
    Console.Error.WriteLine("       lines [FOLDER]                      lists the lines of C# over the house width (.editorconfig)");
    return 2;
}
