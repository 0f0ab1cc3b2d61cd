using System.Collections;
using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.UI;

namespace Throttle.Game.Coins;

/// <summary>
/// Launches bursts of coin icons that fly into the coin counter, and keeps the icons in a pool for later bursts.
/// One per scene; the last one created is the current one.
/// </summary>
public class CollectingEffectController : Behaviour
{
    public CollectingAnimation.PLAY_SOUND_MODE _playSoundMode;
    public CollectingAnimation.EXPANSION_MODE _expansionMode;
    public float _emissionRate;
    public Transform? _itemDisplayer;
    public Transform? _popPosition;
    public Prefab? _itemPrefab;

    // The current controller belongs to the engine instance, not to the process, so that separate engine
    // instances (tests running side by side) never reach each other's controller.
    private sealed class Current
    {
        public CollectingEffectController? Controller;
    }

    /// <summary>The current controller: the last one created.</summary>
    public static CollectingEffectController? _instance
    {
        get => Runtime.Current.Scenes.Persistent.GetService(_ => new Current()).Controller;
        private set => Runtime.Current.Scenes.Persistent.GetService(_ => new Current()).Controller = value;
    }

    public readonly List<CollectingAnimation> _itemList = new();
    private AudioSource? _audioSource;

    /// <summary>How many icons a delayed request (<see cref="Call_collectItem"/>) launches; it names no amount itself.</summary>
    public int DelayedQuantity { get; set; } = 1;

    protected override void Awake()
    {
        _instance = this;
        _audioSource = GetComponent<AudioSource>();
    }

    /// <summary>Launches a burst of icons where the pop position is now.</summary>
    public void CollectItem(int quantity) => StartCoroutine(Burst(quantity));

    /// <summary>The delayed request's target: a burst of <see cref="DelayedQuantity"/> icons.</summary>
    public void CollectItem() => CollectItem(DelayedQuantity);

    /// <summary>Moves the pop position to a screen position (pixels), then launches a burst there.</summary>
    public void CollectItemAtPosition(int quantity, Vector3 position)
    {
        if (!EngineObject.Alive(_popPosition)) return;
        // On a scaled canvas a screen pixel is not a canvas unit: place the pop position through its canvas.
        var canvas = _popPosition!.GameObject.GetComponentInParent<Canvas>();
        _popPosition.Position = EngineObject.Alive(canvas)
            ? canvas!.FromScreen(new Vector2(position.X, position.Y)) with { Z = _popPosition.Position.Z }
            : position;
        CollectItem(quantity);
    }

    public void Call_collectItem() => Invoke(nameof(CollectItem), 1.0f);

    public void PlayCollectingSound()
    {
        if (EngineObject.Alive(_audioSource)) _audioSource!.Play();
    }

    private IEnumerator Burst(int quantity)
    {
        var wait = new WaitForSeconds(_emissionRate);
        for (int i = 0; i < quantity; i++)
        {
            CollectingAnimation? icon;
            if (i < _itemList.Count && !_itemList[i]._animationRunning)
            {
                icon = _itemList[i];
                if (!EngineObject.Alive(icon)) yield break;
            }
            else
            {
                if (_itemPrefab == null) yield break;
                icon = _itemPrefab.Spawn().GetComponent<CollectingAnimation>();
                if (icon == null) yield break;
                _itemList.Add(icon);
            }
            if (!EngineObject.Alive(_itemDisplayer) || !EngineObject.Alive(_popPosition)) yield break;
            icon.Initialize(_itemDisplayer!, _popPosition!, Vector3.Zero, Vector3.One, _playSoundMode, _expansionMode, this);
            icon.StartAnimation();
            yield return wait;
        }
    }
}
