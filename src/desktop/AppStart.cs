using Busway.Engine.Assets;
using Busway.Game;

namespace Busway.Desktop;

/// <summary>What both hosts do first: make the game, or say why it cannot start.</summary>
internal static class AppStart
{
    public const int Failed = 1;

    /// <summary>The running game, or null after printing the reason (a broken data file, an unusable data folder).</summary>
    public static GameApp? TryCreate(HostOptions options) => TryPrepare(options) is { } prepared ? TryFinish(prepared) : null;

    /// <summary>The game's data folder and preferences, or null after printing the reason.</summary>
    public static PreparedGame? TryPrepare(HostOptions options)
    {
        if (options.Strategy != null) Busway.Game.Autoplay.AutoplaySources.Strategy = Busway.Game.Autoplay.AutoplayStrategy.Parse(options.Strategy);
        return Attempt(() => GameApp.Prepare(options.ToGameOptions()));
    }

    /// <summary>The rest of the game made, or null after printing the reason (a broken data file).</summary>
    public static GameApp? TryFinish(PreparedGame prepared) => Attempt(prepared.Finish);

    private static T? Attempt<T>(Func<T> make) where T : class
    {
        try
        {
            return make();
        }
        catch (GameStartException e)
        {
            Console.Error.WriteLine("busway: " + e.Message);
        }
        catch (AssetException e)
        {
            Console.Error.WriteLine("busway: " + e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("busway: cannot start: " + e.Message);
        }
        return null;
    }

    /// <summary>
    /// With --report, standard output carries the JSON alone: until <see cref="IDisposable.Dispose"/>, what
    /// would go there (the log) goes to standard error.
    /// </summary>
    public static IDisposable ReportOutput(bool report, out TextWriter stdout)
    {
        stdout = Console.Out;
        if (!report) return new Restore(null);
        Console.SetOut(Console.Error);
        return new Restore(stdout);
    }

    private sealed class Restore(TextWriter? original) : IDisposable
    {
        public void Dispose()
        {
            if (original != null) Console.SetOut(original);
        }
    }
}
