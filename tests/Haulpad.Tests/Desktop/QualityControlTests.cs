/*
 * Drives QualityControl without a window: the renderer name, the guess about software drawing and
 * the frame times are fed in by hand. The constructor picks a starting level and whether the
 * window gets multisampling; WindowOpened then brings the real renderer, Follow a new choice and
 * FrameDone the pace that Auto adapts to. The window's multisampling stays as first decided, so
 * later changes show up as smoothed edges or a needed restart. The last test takes what Auto
 * learns through the settings file.
 */
using Haulpad.Engine;
using Haulpad.Engine.Raylib;

namespace Haulpad.Tests.Desktop;

public class QualityControlTests
{
    /// <summary>
    /// Multisampling is allowed here, so the case that refuses it calls the constructor itself.
    /// </summary>
    private static QualityControl Make(Logger log, QualityChoice choice, string? renderer = null, QualityChoice? settled = null, bool softwareGuess = false)
        => new(choice, msaaAllowed: true, 1f / 60f, renderer, settled, softwareGuess) { Log = log };

    /// <summary>
    /// A fixed choice keeps its level on any machine, which only decides how edges are treated;
    /// under Auto the machine decides the level as well. The guess counts only while no renderer is
    /// known: Auto with a Radeon name and a guess of true still gives high with multisampling.
    /// </summary>
    [Theory]
    [InlineData(QualityChoice.Low, null, false, "low", false, false)]
    [InlineData(QualityChoice.Medium, "llvmpipe (LLVM 15)", false, "medium", false, true)] // software: smoothed edges, no multisampling
    [InlineData(QualityChoice.High, null, true, "high", false, true)]
    [InlineData(QualityChoice.High, "Radeon RX 7600", false, "high", true, false)]
    [InlineData(QualityChoice.Auto, null, true, "low", false, false)]                      // no GPU device: starts low, no anti-aliasing
    [InlineData(QualityChoice.Auto, null, false, "high", true, false)]
    [InlineData(QualityChoice.Auto, "llvmpipe (LLVM 15)", false, "low", false, false)]     // the last run saw a software renderer
    [InlineData(QualityChoice.Auto, "Radeon RX 7600", true, "high", true, false)]          // ... or a GPU, which outweighs the guess
    public void The_starting_quality_and_anti_aliasing_follow_the_choice_and_the_machine(QualityChoice choice, string? renderer, bool softwareGuess, string level, bool msaa, bool smooth)
    {
        using var log = new Logger();
        using var q = Make(log, choice, renderer, softwareGuess: softwareGuess);
        Assert.Equal((level, msaa, smooth), (q.Level.ToString(), q.WindowMsaa, q.SmoothEdges));
    }

    [Fact]
    public void Without_multisampling_in_the_window_the_edges_are_smoothed_until_the_next_start_and_not_when_it_is_refused()
    {
        using var log = new Logger();
        // Guessed software, opened on a graphics card: smoothed now, multisampled from the next start.
        using var q = Make(log, QualityChoice.High, softwareGuess: true);
        q.WindowOpened("Radeon RX 7600");
        Assert.Equal((false, true, true), (q.WindowMsaa, q.SmoothEdges, q.RestartNeeded));
        // Going up to a quality with anti-aliasing while playing in a window opened without it.
        using var low = Make(log, QualityChoice.Low, "Radeon RX 7600");
        // Low wants no anti-aliasing, so this is the state before the choice changes.
        Assert.False(low.SmoothEdges);
        low.Follow(QualityChoice.Medium);
        Assert.Equal((false, true, true), (low.WindowMsaa, low.SmoothEdges, low.RestartNeeded));
        // Anti-aliasing refused altogether (benchmarks without it): neither.
        using var none = new QualityControl(QualityChoice.High, msaaAllowed: false, 1f / 60f, "llvmpipe (LLVM 15)", null, false) { Log = log };
        Assert.Equal((false, false), (none.WindowMsaa, none.SmoothEdges));
        // Software never restarts for anti-aliasing: its edges are smoothed at once.
        using var soft = Make(log, QualityChoice.Low, "llvmpipe (LLVM 15)");
        soft.Follow(QualityChoice.High);
        Assert.Equal((true, false), (soft.SmoothEdges, soft.RestartNeeded));
    }

    [Fact]
    public void Auto_starts_where_it_settled_last_time_and_a_wrong_guess_is_put_right_when_the_window_opens()
    {
        using var log = new Logger();
        // Levels are compared by reference here, so an equal copy would not pass.
        using (var q = Make(log, QualityChoice.Auto, "Radeon RX 7600", settled: QualityChoice.Medium))
            Assert.Same(QualityLevel.Medium, q.Level);
        // With neither a renderer nor a guess, Auto takes the machine for one with a graphics card
        // and asks for multisampling; the name reported on opening then drops it to low.
        using var guessed = Make(log, QualityChoice.Auto);
        Assert.True(guessed.WindowMsaa);
        guessed.WindowOpened("llvmpipe (LLVM 15.0.6, 256 bits)");
        Assert.True(guessed.Software);
        Assert.Same(QualityLevel.Low, guessed.Level);
        Assert.Contains(log.Lines, l => l.Contains("Anti-aliasing turns off at the next start"));
    }

    [Fact]
    public void A_choice_made_while_playing_takes_effect_at_once_and_auto_then_adapts()
    {
        using var log = new Logger();
        using var q = Make(log, QualityChoice.High, "Radeon RX 7600");
        q.Follow(QualityChoice.Low);
        Assert.Same(QualityLevel.Low, q.Level);
        Assert.True(q.RestartNeeded);
        Assert.Contains(log.Lines, l => l.Contains("Anti-aliasing turns off at the next start"));
        // Two thousand frames of 0.05 s are 100 seconds at 20 frames a second, ample time for an
        // adapting level to move.
        for (int i = 0; i < 2000; i++) q.FrameDone(0.05f);
        Assert.Same(QualityLevel.Low, q.Level); // fixed: slow frames change nothing

        q.Follow(QualityChoice.Auto);
        // The loop ends once the level is reached; the bound of 2000 frames, here 8 seconds at 250
        // a second, makes a level that never arrives fail the next assert and not hang the test.
        for (int i = 0; i < 2000 && q.Level != QualityLevel.High; i++) q.FrameDone(0.004f);
        Assert.Same(QualityLevel.High, q.Level);
        Assert.False(q.RestartNeeded); // back to what the window was opened with
        for (int i = 0; i < 2000 && q.Level != QualityLevel.Reduced; i++) q.FrameDone(0.05f);
        Assert.Same(QualityLevel.Reduced, q.Level); // auto goes below low: the 3D view at a lower resolution
        // The reduced level is not what gets remembered: it settles as low.
        Assert.Equal(QualityChoice.Low, q.Settled.choice); // and starts from low next time
        Assert.Contains(log.Lines, l => l.Contains("Quality down to low (reduced resolution)"));
    }

    [Fact]
    public void The_renderer_and_where_auto_settled_survive_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("haulpad-quality-").FullName;
        try
        {
            using var log = new Logger();
            new WindowSettings { Renderer = "llvmpipe (LLVM 15)", AutoQuality = QualityChoice.Medium }.Save(dir, log);
            var back = WindowSettings.Load(dir);
            Assert.Equal(("llvmpipe (LLVM 15)", QualityChoice.Medium), (back.Renderer, back.AutoQuality));
            // A number outside the choices and a renderer left blank both read back as null, the
            // same as nothing remembered, so a damaged file cannot force a level.
            File.WriteAllText(Path.Combine(dir, WindowSettings.FileName), "auto-quality=7\nrenderer=\n");
            var bad = WindowSettings.Load(dir);
            Assert.Equal((null, null), (bad.Renderer, bad.AutoQuality));
        }
        finally { Directory.Delete(dir, true); }
    }
}
