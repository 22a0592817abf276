/*
 * Checks how a level's objective is typed into the briefing panel and how the typing sound goes
 * with it. Briefing stores a mission and a level, then builds a small scene with the panel, the
 * text and, if wanted, the sound object. Tests move to a moment with At and compare the text typed
 * so far with the timing: half a second of silence, then one character every 0.07 s.
 */
using Haulpad.Engine;
using Haulpad.Menus;
using Haulpad.Progress;
using Haulpad.World;

namespace Haulpad.Tests.Menus;

public class TextReadingTests
{
    /// <summary>A briefing panel with the component and its text, and the typing sound, for a stored mode and level.
    /// Frames of 0.01 s, so every wait of the routine ends on a frame.</summary>
    private sealed class Briefing : IDisposable
    {
        public readonly HeadlessHost Host;
        public GameObject Panel = null!;
        public Text Text = null!;
        public AudioSource? Sound;

        public Briefing(int mode, int level, bool withSound = true)
        {
            var prefs = new MemoryPrefsStore();
            prefs.SetInt(ProgressKeys.Mode, mode);
            // When the mission has no level key, only the mission is stored, as for numbers that
            // are not missions.
            if (ProgressKeys.LevelKey(mode) is { } key) prefs.SetInt(key, level);
            Host = new HeadlessHost(prefs: prefs, frameTime: 0.01f);
            Host.Load(_ =>
            {
                if (withSound)
                {
                    Sound = new GameObject(TextReading.TypingSoundObject).AddComponent<AudioSource>();
                    Sound.clip = GameSounds.TypingTick;
                    Sound.loop = true;
                }
                Panel = GameObject.CreateUI("StoryPanel");
                var objective = GameObject.CreateUI("Objective", Panel.transform);
                Text = objective.AddComponent<Text>();
                // Any text will do: an empty text later proves that the component cleared it.
                Text.text = "placeholder";
                Panel.AddComponent<TextReading>().thisText = Text;
            });
        }

        /// <summary>Steps to this many seconds after the component became active, at the start of the first frame.</summary>
        public void At(float seconds) => Host.Step(Math.Max(1, (int)MathF.Round(seconds / Host.FrameTime)) - Host.Runtime.Clock.FrameCount);

        public bool Typing => Sound?.isPlaying ?? false;
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_first_objective_types_a_character_every_seventy_milliseconds_after_half_a_second()
    {
        const string expected = "Drive Your Favourite Car and Park It into the Trailer";
        using var b = new Briefing(1, 1);
        // At counts from the start of the scene and steps only the frames still missing, so the
        // times in a test must rise. Zero still runs one frame, and 0.49 s then needs 48 more.
        b.At(0f);
        Assert.Equal("", b.Text.text);
        b.At(0.49f);
        Assert.False(b.Typing);
        b.At(0.5f);
        Assert.True(b.Typing);
        Assert.Equal("", b.Text.text);
        b.At(0.57f);
        Assert.Equal("D", b.Text.text);
        // Character n appears at 0.5 + 0.07 × n seconds. The 52nd came at 4.14 s, and the 53rd and
        // last is due at 4.21 s, when the sound stops too.
        b.At(4.2f);
        Assert.Equal(expected[..52], b.Text.text);
        Assert.True(b.Typing);
        b.At(4.21f);
        Assert.Equal(expected, b.Text.text);
        Assert.False(b.Typing);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Level_six_reads_the_same_in_every_mission(int mode)
    {
        using var b = new Briefing(mode, 6);
        // The sentence has 59 characters, so this is the moment its last one appears.
        b.At(0.5f + 0.07f * 59);
        Assert.Equal("Fly helicopter to other city and land safely at the helipad", b.Text.text);
    }

    [Fact]
    public void A_trailing_space_is_typed_as_a_character_of_its_own()
    {
        using var b = new Briefing(4, 2);
        // The 68 visible characters are out, but the sound goes on until the space has had its
        // turn as the 69th.
        b.At(0.5f + 0.07f * 68);
        Assert.Equal("Drive another Police Car and Park Carefully into the Transport Truck", b.Text.text);
        Assert.True(b.Typing);
        b.At(0.5f + 0.07f * 69);
        Assert.Equal(69, b.Text.text.Length);
        Assert.EndsWith("Truck ", b.Text.text);
        Assert.False(b.Typing);
    }

    [Theory]
    [InlineData(0, 1)]  // nothing stored yet
    [InlineData(6, 1)]  // not a mission
    [InlineData(2, 0)]  // no level
    [InlineData(3, 11)] // past the last level
    public void Without_an_objective_the_briefing_stays_empty_and_silent(int mode, int level)
    {
        using var b = new Briefing(mode, level);
        b.At(3f);
        Assert.Equal("", b.Text.text);
        Assert.False(b.Typing);
        // The play count also catches a sound that started and stopped again before the 3 s were
        // over.
        Assert.Equal(0, b.Sound!.playCount);
    }

    [Fact]
    public void Hiding_the_panel_halfway_leaves_the_text_as_far_as_it_was_typed()
    {
        using var b = new Briefing(5, 1);
        b.At(0.5f + 0.07f * 10);
        b.Panel.SetActive(false);
        // Five more seconds would be enough for some 70 characters if the routine were still
        // running.
        b.Host.StepSeconds(5f);
        Assert.Equal("Take Your ", b.Text.text);
        // The routine no longer stops the sound: that is left to whoever hid the panel.
        Assert.True(b.Typing);
    }

    [Fact]
    public void A_scene_without_the_typing_sound_still_types()
    {
        using var b = new Briefing(5, 5, withSound: false);
        // The sentence is 32 characters long, so typing must keep its usual pace when no sound
        // object is found.
        b.At(0.5f + 0.07f * 32);
        Assert.Equal("Now take Dog into the Helicopter", b.Text.text);
    }
}
