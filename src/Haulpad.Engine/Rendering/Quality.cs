namespace Haulpad.Engine;

/// <summary>The drawing quality the player asked for; <see cref="Auto"/> lets the front end pick and adapt.</summary>
public enum QualityChoice { Auto, Low, Medium, High }

/// <summary>The process-wide quality request, set from the command line or the settings and read by the front end.</summary>
public static class QualityOptions
{
    private static QualityChoice choice = QualityChoice.Auto;

    public static QualityChoice Choice
    {
        get => choice;
        set { if (choice == value) return; choice = value; Changed?.Invoke(); }
    }

    /// <summary>Raised when <see cref="Choice"/> changes, on the thread that changed it (the main thread).</summary>
    public static event Action? Changed;
}
