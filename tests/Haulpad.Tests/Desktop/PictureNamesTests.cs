/*
 * Checks picture and texture names from two sides. The declared names are handed straight to the
 * painters, then each scene in the development catalog is loaded headless and the names its
 * renderers and images carry are looked up. That second pass catches a name typed into a scene
 * that no declared list holds.
 */
using System.Reflection;
using Haulpad.Engine;
using Haulpad.Engine.Raylib;
using Haulpad.World;

namespace Haulpad.Tests.Desktop;

/// <summary>Every texture and picture the game names has a painter in the front end, so nothing is drawn as a
/// plain stand-in because a name was misspelt on one side.</summary>
public class PictureNamesTests
{
    [Fact]
    public void Every_texture_name_paints()
    {
        foreach (var name in TextureNames.All)
            Assert.True(ProceduralTextures.Paint(name, out _) != null, $"no painter for the texture '{name}'");
    }

    [Fact]
    public void Every_picture_the_game_declares_paints()
    {
        // Reflection finds the names, so a new public static Sprite field is covered without
        // touching this test; a property would be passed over.
        var sprites = typeof(Sprites).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(Sprite)).Select(f => ((Sprite)f.GetValue(null)!).name);
        foreach (var name in sprites)
            Assert.True(SpritePictures.IsPanel(name) || SpritePictures.Paint(name) != null, $"no painter for the picture '{name}'");
    }

    [Fact]
    public void Every_scene_uses_only_named_textures_and_pictures()
    {
        var catalog = GameScenes.CreateCatalog(development: true);
        using var host = new HeadlessHost(catalog);
        var problems = new List<string>();
        foreach (var scene in catalog.Names)
        {
            host.Load(scene);
            host.Step();
            foreach (var root in host.ActiveScene.GetRootGameObjects())
            {
                // Passing true takes in inactive objects too, such as panels a scene keeps hidden
                // at the start.
                foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
                    if (r.sharedMaterial?.mainTexture is { } t && !TextureNames.All.Contains(t)) problems.Add($"{scene}/{r.gameObject.name}: texture '{t}'");
                foreach (var image in root.GetComponentsInChildren<Image>(true))
                    if (image.sprite is { } s && !SpritePictures.IsPanel(s.name) && SpritePictures.Paint(s.name) == null) problems.Add($"{scene}/{image.gameObject.name}: picture '{s.name}'");
            }
        }
        // Problems are collected across the scenes, so one failing run lists them together.
        Assert.Empty(problems);
    }
}
