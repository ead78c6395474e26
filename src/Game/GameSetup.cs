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
        RegisterCommands(host.console);
        return host;
    }

    static readonly string[] Languages = ["English", "Russian", "German", "Turkish", "Spanish", "Japanese"];

    static void RegisterCommands(GameConsole console)
    {
        console.Register("lang", a =>
        {
            if (a.Length < 2) return GameConsole.Ok("language: " + (VariblesGlobal.SelectLanguage.Length > 0 ? VariblesGlobal.SelectLanguage : "the system's"));
            if (Array.IndexOf(Languages, a[1]) < 0) return GameConsole.Err($"unknown language '{a[1]}' (one of {string.Join(", ", Languages)})");
            VariblesGlobal.SelectLanguage = a[1];
            return GameConsole.Ok("language " + a[1]);
        });
        console.Register("mode", a =>
        {
            if (a.Length < 2 || !int.TryParse(a[1], out var m) || m is < 0 or > 3)
                return GameConsole.Err("mode takes 0 (Ghost), 1 (Classic), 2 (Hard) or 3 (Easy)");
            VariblesGlobal.GameMode = m;
            return GameConsole.Ok("mode " + m);
        });
    }
}
