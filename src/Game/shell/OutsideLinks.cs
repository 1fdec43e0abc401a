using System.Reflection;
using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>
/// Every address the game may open outside itself, in one table set when the game is built (src/Game's project:
/// `-p:DollworksStoreLink=https://…`). A link that was not set, or cannot be opened, is not in the table and is not
/// shown. What the game keeps and its credits are pages inside the game, not links. Each game holds the table as
/// one of its records, so a game can be given a link of its own (the tests do) without touching another's.
/// </summary>
public sealed class OutsideLinks
{
    /// <summary>The game's page in a store, where a parent can rate it (the main menu's Rate us).</summary>
    public const string Store = "store";
    private const string Prefix = "link:";

    private static readonly Dictionary<string, string> Built =
        From(typeof(OutsideLinks).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Select(a => (a.Key, a.Value)));

    private readonly Dictionary<string, string> _table = new(Built, StringComparer.Ordinal);

    /// <summary>The link's address, or null when the game has none.</summary>
    public string? Get(string name) => _table.GetValueOrDefault(name);

    /// <summary>Gives this game a link (or takes it away with null); an address that cannot be opened is not taken.</summary>
    public void Set(string name, string? url)
    {
        if (UrlPolicy.IsOpenable(url, out _)) _table[name] = url!;
        else _table.Remove(name);
    }

    /// <summary>The table from the build's settings: each "link:NAME" whose address can be opened.</summary>
    public static Dictionary<string, string> From(IEnumerable<(string Key, string? Value)> settings) =>
        settings.Where(s => s.Key.StartsWith(Prefix, StringComparison.Ordinal) && UrlPolicy.IsOpenable(s.Value, out _))
            .ToDictionary(s => s.Key[Prefix.Length..], s => s.Value!, StringComparer.Ordinal);
}

/// <summary>The game's links as the scripts reach them.</summary>
public static class OutsideLinksOfEngine
{
    extension(Engine engine)
    {
        public OutsideLinks OutsideLinks => engine.Record<OutsideLinks>();
    }
}
