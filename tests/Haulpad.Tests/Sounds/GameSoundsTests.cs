/*
 * Checks the sound bank in GameSounds by measuring the samples themselves, and the formula that
 * turns speed into engine pitch. Each row of Bank names a clip, which ByName fetches from
 * GameSounds.All, and the theory tests its length, loudness and ends. Looping and one-shot sounds
 * are held to different rules at their ends.
 */
using Haulpad.Engine;
using Haulpad.World;

namespace Haulpad.Tests.Sounds;

public class GameSoundsTests
{
    public static TheoryData<string, bool, float, float> Bank => new()
    {
        // name, loops, shortest and longest length in seconds
        { "EngineHum", true, 0.5f, 2f },
        { "HelicopterRotor", true, 0.5f, 2f },
        { "Footsteps", true, 0.3f, 1f },
        { "TypingTick", true, 0.1f, 0.5f },
        { "TimeAlert", true, 0.4f, 1f },
        { "CoinChime", false, 0.2f, 1.5f },
        { "CheckpointChime", false, 0.2f, 1.5f },
        { "ButtonClick", false, 0.02f, 0.3f },
        { "Kick", false, 0.1f, 1f },
        { "GetUp", false, 0.1f, 1.5f },
        { "LevelComplete", false, 0.5f, 3f },
        { "LevelFailed", false, 0.5f, 3f },
        { "Splash", false, 0.5f, 2f },
        { "Rain", true, 1f, 3f },
        { "Mode1Music", true, 20f, 40f },
        { "Mode2Music", true, 20f, 40f },
    };

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so the bank must hold each tested
    /// name exactly once.
    /// </summary>
    private static AudioClip ByName(string name) => GameSounds.All.Single(c => c.name == name);

    [Theory]
    [MemberData(nameof(Bank))]
    public void Every_sound_is_audible_unclipped_and_joins_its_loop_without_a_click(string name, bool loops, float minLength, float maxLength)
    {
        var c = ByName(name);
        Assert.InRange(c.length, minLength, maxLength);
        var s = c.samples;
        Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 0.95f);

        // The biggest step between neighbouring samples anywhere in the sound: the join must be no worse.
        float biggest = 0;
        for (int i = 1; i < s.Length; i++) biggest = MathF.Max(biggest, MathF.Abs(s[i] - s[i - 1]));
        float join = MathF.Abs(s[0] - s[^1]);
        // In a loop the first sample follows the last, so their gap is one more step; it may be at
        // most half the biggest inner one, for example 0.1 when that is 0.2. A one-shot must begin
        // and end below 0.01.
        if (loops) Assert.True(join <= biggest / 2, $"{name}: the loop joins with a step of {join}, more than any inside it ({biggest}).");
        else Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{name} must start and end near silence.");
    }

    [Fact]
    public void Sounds_are_made_once_and_shared()
    {
        Assert.Same(GameSounds.Mode1Music, GameSounds.Mode1Music);
        Assert.Same(GameSounds.All[0], GameSounds.EngineHum);
    }

    /// <summary>
    /// The rows fit 0.75 + |km/h| / 120 with a ceiling of 2: 75 gives 0.75 + 0.625 = 1.375, and 400
    /// would give about 4.08 and is cut to 2. NaN is treated like standing still.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.75f)]
    [InlineData(-75f, 1.375f)]
    [InlineData(75f, 1.375f)]
    [InlineData(400f, 2f)]
    [InlineData(float.NaN, 0.75f)]
    public void The_engine_pitch_rises_with_speed_either_way_and_stays_bounded(float kmh, float pitch)
        => Assert.Equal(pitch, GameSounds.EnginePitch(kmh), 4);
}
