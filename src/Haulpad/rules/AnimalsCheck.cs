using Haulpad.Engine;
using Haulpad.Progress;

namespace Haulpad.Rules;

/// <summary>Shows the scenery set of the stored mode once per scene: "Animals" in mode 5, "Cars" in the others.</summary>
public sealed class AnimalsCheck : Component
{
    public const string CarsName = "Cars";
    public const string AnimalsName = "Animals";
    public const int AnimalMode = 5;

    protected override void Start()
    {
        bool animals = PlayerPrefs.GetInt(ProgressKeys.Mode) == AnimalMode;
        transform.Find(CarsName)!.gameObject.SetActive(!animals);
        transform.Find(AnimalsName)!.gameObject.SetActive(animals);
    }
}
