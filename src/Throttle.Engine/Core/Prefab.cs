using System.Numerics;

namespace Throttle.Engine.Core;

/// <summary>
/// An object template: code that builds a fresh object tree. Spawning builds a copy, places it and wakes it
/// (Awake and OnEnable run for the whole copy only after every field was set by the builder).
/// </summary>
public sealed class Prefab
{
    private readonly Func<GameObject> build;

    public Prefab(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = Check.NotNull(build, nameof(build));
    }

    public string Name { get; }

    public GameObject Spawn() => SpawnCore(null, null, null);

    public GameObject Spawn(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        SpawnCore(position, rotation, parent);

    public GameObject Spawn(Transform parent) => SpawnCore(null, null, parent);

    private GameObject SpawnCore(Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var scenes = Runtime.Current.Scenes;
        // Inside a scene build the copy joins the scene's construction and wakes with the scene.
        var c = scenes.BeginConstruction(null, joinOuter: true);
        GameObject root;
        try
        {
            root = build();
            if (parent != null) root.Transform.SetParent(parent, false);
            if (position.HasValue) root.Transform.Position = position.Value;
            if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        }
        finally
        {
            scenes.EndConstruction(c);
        }
        if (c != null) scenes.Wake(c);
        return root;
    }

    public override string ToString() => $"Prefab '{Name}'";
}
