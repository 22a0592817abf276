using Haulpad.Engine;
using Haulpad.Progress;

namespace Haulpad.Rules;

/// <summary>Shows the child "Fence" once per scene in mode 5; in the other modes it stays as the scene left it.</summary>
public sealed class OnFence : Component
{
    public const string FenceName = "Fence";

    protected override void Start()
    {
        if (PlayerPrefs.GetInt(ProgressKeys.Mode) == AnimalsCheck.AnimalMode)
            transform.Find(FenceName)!.gameObject.SetActive(true);
    }
}
