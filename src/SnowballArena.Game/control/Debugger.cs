using SnowballArena.Engine;

namespace Kelvarin;

/// <summary>Holds the last debug message.</summary>
public sealed class Debugger : SceneSingleton<Debugger>
{
    public string message;

    public void Log(string text) => message = text;
}
