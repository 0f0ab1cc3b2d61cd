/*
 * Builds the coin-collecting setup the coin tests share: a counter with its text, a pop position,
 * and a controller with a sound source and an icon prefab. The constructor wires these objects
 * through the components' fields, so a test can call the controller and then read the counter, the
 * sound or the pool. The callers create a GameFixture first and step one frame before they launch
 * a burst.
 */
using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.UI;
using Throttle.Game.Coins;

namespace Throttle.Game.Tests.Coins;

/// <summary>A coin counter, a pop position and a controller with an icon template, as a race scene wires them.</summary>
internal sealed class CoinScene
{
    public static readonly Vector3 CounterPosition = new(1100, 40, 0);
    public static readonly Vector3 PopPosition = new(640, 360, 0);

    public CoinScene(CollectingAnimation.EXPANSION_MODE mode = CollectingAnimation.EXPANSION_MODE.UPWARD, float emissionRate = 0.1f)
    {
        var counterObject = new GameObject("coin counter");
        counterObject.Transform.Position = CounterPosition;
        Counter = counterObject.AddComponent<ItemDisplayer>();
        CounterText = counterObject.AddComponent<Text>();
        Counter._itemDisplay = CounterText;

        var pop = new GameObject("pop position");
        pop.Transform.Position = PopPosition;

        var controllerObject = new GameObject("collecting effect");
        Sound = controllerObject.AddComponent<AudioSource>();
        Sound.PlayOnAwake = false;
        Sound.Loop = true;
        // 4410 samples at 44100 Hz last 0.1 s, so looping is what keeps the sound playing until a
        // test reads IsPlaying 1.2 s after launch.
        Sound.Clip = AudioClip.FromSamples("collect", new float[4410], 44100);
        Controller = controllerObject.AddComponent<CollectingEffectController>();
        Controller._itemDisplayer = counterObject.Transform;
        Controller._popPosition = pop.Transform;
        Controller._emissionRate = emissionRate;
        Controller._expansionMode = mode;
        Controller._itemPrefab = new Prefab("coin icon", () =>
        {
            var icon = new GameObject("coin icon");
            var image = icon.AddComponent<Image>();
            image.Enabled = false;
            icon.AddComponent<CollectingAnimation>()._image = image;
            return icon;
        });
    }

    public ItemDisplayer Counter { get; }
    public Text CounterText { get; }
    public AudioSource Sound { get; }
    public CollectingEffectController Controller { get; }

    /// <summary>
    /// Landed icons stay in the list for reuse, so its length is the pool size and the running flag
    /// has to be counted instead.
    /// </summary>
    public int Flying => Controller._itemList.Count(i => i._animationRunning);
}
