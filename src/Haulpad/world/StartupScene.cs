using Haulpad.Engine;

namespace Haulpad.World;

/// <summary>The first scene: it hands over to the main menu (build index 1) on its first frame.</summary>
public sealed class StartupScene : Component
{
    public static void Build(Scene scene)
    {
        new GameObject("Startup").AddComponent<StartupScene>();
    }

    protected override void Update()
    {
        enabled = false;
        if (SceneManager.sceneCountInBuildSettings > 1) SceneManager.LoadScene(1);
    }
}
