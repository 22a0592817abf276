using System.Collections;
using Haulpad.Engine;
using Haulpad.Progress;

namespace Haulpad.Menus;

/// <summary>
/// Types the level's objective onto the briefing panel, a character every 0.07 s after half a second, with the
/// typing sound running meanwhile. It picks the text itself from the stored mode and level when it first becomes
/// active. Hiding the panel (the start button) ends the routine where it stands; the level director silences
/// the sound then.
/// </summary>
public sealed class TextReading : Component
{
    public const string TypingSoundObject = "TypingSound";
    public const float FirstWait = 0.5f;
    public const float CharacterWait = 0.07f;

    private readonly string[] text1 =
    {
        "Drive Your Favourite Car and Park It into the Trailer",
        "Drive another Police Car and Park Carefully into the Transport Truck",
        "Deliver Cars with Your Transportation Truck at the Helipad",
        "Unload and Park first Fast car into the Helicopter",
        "Offload Second car and Drive into the Helicopter",
        "Fly helicopter to other city and land safely at the helipad",
        "Park Sports car into the delivery trailer",
        "Park second sports car into the transportation truck",
        "Drive Truck to the Garage and Park carefully",
        "Unload cars into the garage.",
    };

    private readonly string[] text2 =
    {
        "Drive Your Favourite Limo and Park It into the Trailer",
        "Drive another Police Limo Car and Park Carefully into the Transport Truck",
        "Deliver Limo with Your Transportation Truck at the Helipad",
        "Unload and Park first Fast Limo car into the Helicopter",
        "Offload Second Limo car and Drive into the Helicopter",
        "Fly helicopter to other city and land safely at the helipad",
        "Park Sports Limo car into the delivery trailer",
        "Park second Limo car into the transportation truck",
        "Drive Truck to the Garage and Park carefully",
        "Unload Limo cars into the garage.",
    };

    private readonly string[] text3 =
    {
        "Drive Your Favourite Limo and Park It into the Big Trailer",
        "Drive another Police Limo and Park Carefully into the Big Transport Truck",
        "Deliver Police Limo with Your Transportation Big Truck at the Helipad",
        "Unload and Park first Fast car into the Helicopter",
        "Offload Second Limo and Drive into the Helicopter",
        "Fly helicopter to other city and land safely at the helipad",
        "Park Sports Limo into the Big delivery trailer",
        "Park second sports Limo car into the Big transportation truck",
        "Drive Big Truck to the Garage and Park carefully",
        "Unload Limo into the garage.",
    };

    private readonly string[] text4 =
    {
        "Drive Your Favourite Car through stunts and Park It into the Trailer",
        // The trailing space is typed like any other character.
        "Drive another Police Car and Park Carefully into the Transport Truck ",
        "Deliver Cars with Your Transportation Truck at the Helipad through stunts",
        "Unload and Park first Fast car into the Helicopter",
        "Offload Second car and Drive into the Helicopter",
        "Fly helicopter to other city and land safely at the helipad",
        "Park Sports car into the delivery trailer",
        "Park second sports car into the transportation truck",
        "Drive Truck to the Garage and Park carefully",
        "Unload cars into the garage.",
    };

    private readonly string[] text5 =
    {
        "Take Your Pet Dog into the Trailer",
        "Take Horse into the Transport Truck Carefully",
        "Deliver police animals with Your Transportation Truck at the Helipad",
        "Unload Horse and take it into the Helicopter",
        "Now take Dog into the Helicopter",
        "Fly helicopter to other city and land safely at the helipad",
        "Now Take Your Pet Dog into the Trailer",
        "Load Horse into the Transport Truck Carefully",
        "Drive Truck to the Garage and Park carefully",
        "Unload police animals into the garage.",
    };

    public Text thisText = null!;

    /// <summary>The objective of a mode and level, or null where there is none (a mode outside 1 to 5, a level outside 1 to 10).</summary>
    public string? Objective(int mode, int level)
    {
        string[]? texts = mode switch { 1 => text1, 2 => text2, 3 => text3, 4 => text4, 5 => text5, _ => null };
        return texts != null && level >= 1 && level <= texts.Length ? texts[level - 1] : null;
    }

    protected override void Start()
    {
        int mode = ProgressKeys.StoredMode;
        // A level outside 1 to 10 cannot come from the game's own screens; it briefs nothing rather than fail.
        if (Objective(mode, ProgressKeys.ChosenLevel(mode)) is { } objective) StartCoroutine(ReadIt(objective));
        thisText.text = "";
    }

    private static readonly WaitForSeconds CharacterPause = new(CharacterWait);

    public IEnumerator ReadIt(string t)
    {
        yield return new WaitForSeconds(FirstWait);
        // Every stage of the typing made before it starts: a character a step then builds no strings.
        var shown = new string[t.Length];
        for (int i = 0; i < t.Length; i++) shown[i] = thisText.text + t[..(i + 1)];
        TypingSound()?.Play();
        for (int i = 0; i < shown.Length; i++)
        {
            yield return CharacterPause;
            thisText.text = shown[i];
        }
        TypingSound()?.Stop();
    }

    // Found afresh each time, as the scene may have swapped it; a scene without it types in silence.
    private static AudioSource? TypingSound() => GameObject.Find(TypingSoundObject)?.GetComponent<AudioSource>();
}
