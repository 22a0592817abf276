namespace Haulpad.Engine;

/// <summary>
/// Picks the quality step from how long frames take, so the game holds the display's rate where the machine allows.
/// Fed once a frame with the time the frame kept the machine busy (seconds, excluding the wait for the frame cap).
/// It steps down when most frames of the last half second ran long, and up when there has been plenty of room for a
/// while. Where the time cannot show room (a display whose swap blocks until the refresh), it also tries one step up
/// after a long calm spell; a try that is soon followed by a step down makes the next try wait twice as long.
/// Frames just after a change (or a scene load, see <see cref="Hold"/>) are not judged: they carry uploads.
/// </summary>
public sealed class AdaptiveQuality
{
    /// <summary>Frames in one judgement window (half a second at 60 Hz).</summary>
    public const int Window = 30;
    /// <summary>A frame over this share of the target ran long.</summary>
    public const float LongFactor = 1.12f;
    /// <summary>A frame under this share of the target left room for more.</summary>
    public const float RoomFactor = 0.7f;
    /// <summary>Frames with room needed before a step up (3 s at 60 Hz).</summary>
    public const int RoomFrames = 180;
    /// <summary>Frames after a change (or a load) that are not judged.</summary>
    public const int Settle = 45;
    /// <summary>Frames after a step up that are not judged: a richer step uploads nothing, and a try that does not
    /// hold should be undone quickly.</summary>
    public const int SettleUp = 10;
    /// <summary>Calm frames before a blind try upwards, at first; doubled by each failed try.</summary>
    public const int FirstProbe = 900;
    private const int MaxProbe = FirstProbe * 16;

    private readonly int maxStep;
    private int longFrames, judged, roomRun, calmRun, hold;
    private int probeWait = FirstProbe;
    private int sinceUp = int.MaxValue;

    public AdaptiveQuality(int startStep, float targetFrameSeconds, int maxStep = int.MaxValue)
    {
        this.maxStep = Math.Clamp(maxStep, 0, QualityLevel.Steps.Count - 1);
        Step = Math.Clamp(startStep, 0, this.maxStep);
        Target = targetFrameSeconds > 0 ? targetFrameSeconds : 1f / 60f;
        hold = Settle;
    }

    /// <summary>Index into <see cref="QualityLevel.Steps"/>.</summary>
    public int Step { get; private set; }
    public QualityLevel Level => QualityLevel.Steps[Step];
    /// <summary>The frame time to hold, seconds.</summary>
    public float Target { get; set; }
    /// <summary>How many times it stepped down and up so far.</summary>
    public int StepsDown { get; private set; }
    public int StepsUp { get; private set; }

    /// <summary>Leaves the next <paramref name="frames"/> frames unjudged (a scene load, a window resize).</summary>
    public void Hold(int frames = Settle) { hold = Math.Max(hold, frames); Reset(); }

    /// <summary>Takes one frame's busy time in seconds; true when the step changed.</summary>
    public bool Observe(float busySeconds)
    {
        if (sinceUp < int.MaxValue) sinceUp++;
        if (hold > 0) { hold--; return false; }
        bool isLong = busySeconds > Target * LongFactor;
        judged++;
        if (isLong) longFrames++;
        roomRun = busySeconds < Target * RoomFactor ? roomRun + 1 : 0;
        calmRun = isLong ? 0 : calmRun + 1;

        if (judged >= Window)
        {
            bool slow = longFrames * 2 > judged;
            judged = longFrames = 0;
            if (slow && Step > 0)
            {
                // A try upwards that did not hold: wait longer before the next one.
                if (sinceUp < FirstProbe) probeWait = Math.Min(probeWait * 2, MaxProbe);
                Change(-1);
                StepsDown++;
                return true;
            }
        }
        if (Step < maxStep && (roomRun >= RoomFrames || calmRun >= probeWait))
        {
            Change(+1);
            hold = SettleUp;
            StepsUp++;
            sinceUp = 0;
            return true;
        }
        return false;
    }

    private void Change(int by)
    {
        Step = Math.Clamp(Step + by, 0, maxStep);
        hold = Settle;
        Reset();
    }

    private void Reset() { longFrames = judged = roomRun = calmRun = 0; }
}
