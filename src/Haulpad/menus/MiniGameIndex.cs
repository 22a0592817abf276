using Haulpad.Engine;

namespace Haulpad.Menus;

/// <summary>A button target that goes back to the first scene of the build, the start-up screen.</summary>
public sealed class MiniGameIndex : Component
{
    public void LoadScene() => SceneManager.LoadScene(0);
}
