using Haulpad.Engine;

namespace Haulpad.Progress;

/// <summary>The outcome flags of the level being played. Plain flags with no rules of their own:
/// any writer may set any of them, so a level can end both failed and completed.</summary>
public sealed class Manager
{
    public bool levelComplete;
    public bool pause;
    public bool gameOver;

    /// <summary>Created on first use and kept for the life of the game. It belongs to the running game
    /// rather than to a bare static, so tests that run games side by side do not share flags.</summary>
    public static Manager Instance => Runtime.Current.GetService(() => new Manager());

    public void Clear() { levelComplete = false; pause = false; gameOver = false; }
}
