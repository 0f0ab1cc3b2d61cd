using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Physics;
using Throttle.Game.Flow;

namespace Throttle.Game.Tests;

/// <summary>A fresh runtime for one test, with a few helpers to build the objects a component needs.</summary>
public sealed class GameFixture : IDisposable
{
    public GameFixture(float frameTime = 1f / 60f, int seed = 1)
    {
        InputSource = new InjectedInput();
        Runtime = new Runtime(new RuntimeOptions { Seed = seed, Input = InputSource, CatchCallbackExceptions = false });
        GameOptions.Install(Runtime);
        Host = new HeadlessHost(Runtime, frameTime);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public InjectedInput InputSource { get; }

    public double Time => Runtime.TimeState.Time;

    public void Frame() => Runtime.Frame(Host.FrameTime);

    public void Frames(int n) => Host.Run(n);

    public void Seconds(float s) => Host.RunSeconds(s);

    /// <summary>An object that starts active or hidden, as scene content would have it.</summary>
    public static GameObject Obj(string name, bool active = true)
    {
        var go = new GameObject(name);
        go.SetActive(active);
        return go;
    }

    /// <summary>A collider on a new object with the given tag, to stand for the other side of a contact.</summary>
    public static TestCollider Body(string tag)
    {
        var go = new GameObject(tag + " body") { Tag = tag };
        return go.AddComponent<TestCollider>();
    }

    /// <summary>Delivers the start of a collision to a behaviour, as the physics world does.</summary>
    public static void Collide(Behaviour b, Collider other) =>
        b.OnCollisionEnter(new Collision(other, Array.Empty<ContactPoint>(), Vector3.Zero));

    public static void Enter(Behaviour b, Collider other) => b.OnTriggerEnter(other);

    /// <summary>A build list of empty scenes, each marked with an object naming its index.</summary>
    public void BuildList(int count)
    {
        var list = new List<SceneDefinition>();
        for (int i = 0; i < count; i++)
        {
            int index = i;
            list.Add(new SceneDefinition("scene " + index, () => _ = new GameObject("in scene " + index)));
        }
        Runtime.Scenes.SetBuildList(list);
    }

    public void Dispose() => Runtime.Dispose();
}

public sealed class TestCollider : Collider { }
