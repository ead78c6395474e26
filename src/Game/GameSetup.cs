using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>Creates a host that knows the game's components: the one way the desktop and the tests start a run.</summary>
public static class GameSetup
{
    public static GameHost CreateHost(GameHostOptions options)
    {
        options.ComponentAssemblies.Add(typeof(GameSetup).Assembly);
        options.Globals ??= typeof(VariblesGlobal);
        // A new host is a new run of the game: the global state starts at its defaults.
        VariblesGlobal.Reset();
        var host = new GameHost(options);
        return host;
    }
}
