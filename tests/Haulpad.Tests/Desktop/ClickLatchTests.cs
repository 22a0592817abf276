using Haulpad.Engine.Raylib;

namespace Haulpad.Tests.Desktop;

/// <summary>The mouse as the interface sees it, from the once-a-frame sample and the presses the display queued.</summary>
public class ClickLatchTests
{
    public static TheoryData<string, (bool Held, int Presses)[], bool[]> Cases => new()
    {
        // what, per frame (sampled held, presses counted since the frame before), what the interface sees
        { "a click shorter than a frame", new[] { (false, 0), (false, 1), (false, 0), (false, 0) }, new[] { false, true, false, false } },
        { "a held press", new[] { (true, 1), (true, 0), (true, 0), (false, 0) }, new[] { true, true, true, false } },
        { "let go and tapped again in one frame", new[] { (true, 1), (false, 1), (false, 0), (false, 0) }, new[] { true, false, true, false } },
        { "two taps a frame apart", new[] { (false, 1), (false, 0), (false, 1), (false, 0) }, new[] { true, false, true, false } },
        { "no events at all: the sample alone", new[] { (true, 0), (true, 0), (false, 0) }, new[] { true, true, false } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Presses_between_two_samples_still_reach_the_interface(string what, (bool Held, int Presses)[] frames, bool[] seen)
    {
        var latch = new ClickLatch();
        var got = frames.Select(f => latch.Update(f.Held, f.Presses)).ToArray();
        Assert.True(seen.SequenceEqual(got), $"{what}: saw {string.Join(",", got)}");
    }
}
