using System.Numerics;
using Haulpad.Actors;
using Haulpad.Engine;
using Haulpad.Level;
using Haulpad.Menus;
using Haulpad.Rules;
using Haulpad.Services;
using Haulpad.Vehicles;

namespace Haulpad.World;

/// <summary>The helpers every scene builder shares for 3D content: a named child, and a look (mesh and material)
/// on an object or on a child of it.</summary>
public static class SceneKit
{
    public static GameObject Child(Transform parent, string name, bool active = true)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.SetActive(active);
        return go;
    }

    public static GameObject Shape(GameObject go, Mesh mesh, Color colour, Vector3? offset = null)
        => Shape(go, mesh, new Material(go.name, colour), offset);

    /// <summary>Gives an object a look. With an offset the mesh sits on a child, so the object's own pose stays the marker's.</summary>
    public static GameObject Shape(GameObject go, Mesh mesh, Material material, Vector3? offset = null)
    {
        var holder = go;
        if (offset is { } o)
        {
            holder = Child(go.transform, go.name + "Mesh");
            holder.transform.localPosition = o;
        }
        var r = holder.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        return go;
    }

    /// <summary>A static solid: a box look and a box collider of the same size, merged with the scenery.</summary>
    public static GameObject Solid(Transform parent, string name, Vector3 size, Material material, Vector3 position, float yawDegrees = 0f)
    {
        var go = Look(parent, name, Mesh.Box(size), material, position, isStatic: true, solid: size);
        go.transform.localRotation = MathEx.Euler(0, yawDegrees, 0);
        return go;
    }

    /// <summary>
    /// A child showing <paramref name="mesh"/> at a local position: static ones are merged with the scenery, and a
    /// <paramref name="solid"/> size gives it a box collider (static too, unless a body above it moves it).
    /// </summary>
    public static GameObject Look(Transform parent, string name, Mesh mesh, Material material, Vector3 localPosition,
        bool isStatic = false, Vector3? solid = null, bool castShadows = true)
    {
        var go = Child(parent, name);
        go.transform.localPosition = localPosition;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        r.isStatic = isStatic;
        r.castShadows = castShadows;
        if (solid is { } size) go.AddComponent<BoxCollider>().size = size;
        return go;
    }
}
