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

    // Icons of bursts that have started but not taken off yet. A burst's coins are owed from the moment it starts:
    // whatever has not taken off when the scene goes away (a restart, leaving, quitting) is credited then, and
    // the icons in the air credit themselves, so a reward is never lost however soon the player moves on.
    private int _owed;

    /// <summary>Icons started in bursts and not yet launched.</summary>
    public int OwedIcons => _owed;

    /// <summary>Icons launched for coins picked up in the scene (collectables), as opposed to rewards.</summary>
    public int PickedUpIcons { get; private set; }

    /// <summary>Counts icons of a collectable picked up in the scene.</summary>
    public void CountPickup(int quantity)
    {
        if (quantity > 0) PickedUpIcons += quantity;
    }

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
        if (quantity <= 0) yield break;
        _owed += quantity;
        int left = quantity;
        try
        {
            var wait = new WaitForSeconds(_emissionRate);
            for (int i = 0; i < quantity; i++)
            {
                if (!Launch(i)) yield break;
                left--;
                _owed--;
                yield return wait;
            }
        }
        finally
        {
            // A burst that cannot go on (no icon template, no counter) pays the rest at once; a burst dropped with
            // its scene is paid here or by OnDestroy, whichever comes first.
            if (left > 0) Settle(left);
        }
    }

    protected override void OnDestroy() => Settle(_owed);

    protected override void OnApplicationQuit() => Settle(_owed);

    private void Settle(int icons)
    {
        icons = Math.Min(icons, _owed);
        if (icons <= 0) return;
        _owed -= icons;
        ItemDisplayer.Credit((int)Math.Min((long)icons * CollectingAnimation.CoinsPerIcon, int.MaxValue));
    }

    private bool Launch(int i)
    {
        CollectingAnimation? icon;
        if (i < _itemList.Count && !_itemList[i]._animationRunning)
        {
            icon = _itemList[i];
            if (!EngineObject.Alive(icon)) return false;
        }
        else
        {
            if (_itemPrefab == null) return false;
            icon = _itemPrefab.Spawn().GetComponent<CollectingAnimation>();
            if (icon == null) return false;
            _itemList.Add(icon);
        }
        if (!EngineObject.Alive(_itemDisplayer) || !EngineObject.Alive(_popPosition)) return false;
        icon.Initialize(_itemDisplayer!, _popPosition!, Vector3.Zero, Vector3.One, _playSoundMode, _expansionMode, this);
        icon.StartAnimation();
        return true;
    }
}
