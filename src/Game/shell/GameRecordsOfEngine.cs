using Dollworks.Platform;

namespace Dollworks.Game;

/// <summary>The game's records as the scripts reach them.</summary>
public static class GameRecordsOfEngine
{
    extension(Engine engine)
    {
        /// <summary>This game's records.</summary>
        public GameRecords Records => engine.Record<GameRecords>();
    }
}
