using System.Collections;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.UI;

namespace Throttle.Game.Coins;

/// <summary>
/// One flying coin icon: it drifts apart from the burst for a moment, then flies in a straight line into the
/// coin counter, shrinking, and adds its coins when it arrives. Positions are screen pixels.
/// </summary>
public class CollectingAnimation : Behaviour
{
    public enum PLAY_SOUND_MODE { NONE = 0, AT_BEGINNING = 1, AT_THE_END = 2 }

    public enum EXPANSION_MODE { UPWARD = 0, EXPLOSION = 1 }

    /// <summary>Coins one arriving icon adds to the balance.</summary>
    public const int CoinsPerIcon = 50;

    public float _moveUpFactor = 8.0f;
    public float _moveHorizontalFactor = 3.0f;
    public float _scaleDiminutionFactor = 2.0f;
    public float _expansionDuration = 1.0f;
    public float _animationSpeed = 2.0f;
    public Image? _image;
    public bool _animationRunning;
    private CollectingEffectController? _collectinEffectController;
    private Transform? _itemDisplayerTransform;
    private ItemDisplayer? _itemDisplayer;
    private PLAY_SOUND_MODE _playSoundMode = PLAY_SOUND_MODE.NONE;
    private EXPANSION_MODE _expansionMode = EXPANSION_MODE.UPWARD;

    // Flights started and not yet credited. Coins of an icon still in the air when its scene goes away (or the
    // game quits) are credited then, so leaving the race early never loses coins already earned.
    private int _uncredited;

    public void Initialize(Transform destination, Transform parent, Vector3 localPosition, Vector3 localScale,
        PLAY_SOUND_MODE playSoundMode, EXPANSION_MODE expansionMode, CollectingEffectController collectingEffectController)
    {
        _itemDisplayerTransform = destination;
        _itemDisplayer = destination.GetComponent<ItemDisplayer>();
        Transform.SetParent(parent, false);
        Transform.LocalPosition = localPosition;
        Transform.LocalScale = localScale;
        _playSoundMode = playSoundMode;
        _expansionMode = expansionMode;
        _collectinEffectController = collectingEffectController;
    }

    public void StartAnimation()
    {
        _animationRunning = true;
        if (EngineObject.Alive(_image)) _image!.Enabled = true;
        _uncredited++;
        StartCoroutine(Flight());
    }

    private IEnumerator Flight()
    {
        if (_playSoundMode == PLAY_SOUND_MODE.AT_BEGINNING) PlaySound();

        float t = 0f;
        float speed = 1f;
        float r1 = Rng.Value;
        float r2 = _expansionMode == EXPANSION_MODE.EXPLOSION ? Rng.Value : 0f;
        var (horizontal, vertical) = DriftDirection(_expansionMode, r1, r2, _moveHorizontalFactor, _moveUpFactor);

        while (t < _expansionDuration)
        {
            t += StepTime * _animationSpeed;
            Transform.Position += DriftStep(_expansionMode, horizontal, vertical, speed);
            speed = MathF.Exp(-4f * t / _expansionDuration);
            yield return WaitForFixedUpdate.Instance;
        }

        t = 0f;
        var p0 = Transform.Position;
        var targetScale = Transform.LocalScale / _scaleDiminutionFactor;
        while (t < 1f)
        {
            t += StepTime * _animationSpeed;
            float k = MathF.Min(t, 1f);
            if (!EngineObject.Alive(_itemDisplayerTransform)) yield break;
            Transform.Position = p0 + (_itemDisplayerTransform!.Position - p0) * k;
            var scale = Transform.LocalScale;
            Transform.LocalScale = scale + (targetScale - scale) * k;
            yield return WaitForFixedUpdate.Instance;
        }

        if (_playSoundMode == PLAY_SOUND_MODE.AT_THE_END) PlaySound();
        if (_uncredited > 0) _uncredited--;
        if (!EngineObject.Alive(_itemDisplayer)) yield break;
        _itemDisplayer!.AddItem(CoinsPerIcon);
        _animationRunning = false;
        if (EngineObject.Alive(_image)) _image!.Enabled = false;
        yield return null;
    }

    /// <summary>The drift per step before damping, from the random numbers r1 and r2 in 0..1.</summary>
    internal static (float Horizontal, float Vertical) DriftDirection(EXPANSION_MODE mode, float r1, float r2,
        float moveHorizontalFactor, float moveUpFactor)
    {
        float horizontal = (r1 - 0.5f) * moveHorizontalFactor;
        float vertical = mode == EXPANSION_MODE.EXPLOSION ? (r2 - 0.5f) * moveUpFactor : moveUpFactor;
        return (horizontal, vertical);
    }

    /// <summary>
    /// One drift move on screen. Rising icons keep their full sideways drift; only exploding ones damp it.
    /// Screen rows grow downward, so a positive vertical drift (upward) lowers the row.
    /// </summary>
    internal static Vector3 DriftStep(EXPANSION_MODE mode, float horizontal, float vertical, float speed) =>
        mode == EXPANSION_MODE.EXPLOSION
            ? new Vector3(horizontal * speed, -vertical * speed, 0f)
            : new Vector3(horizontal, -vertical * speed, 0f);

    // The flight advances by whole physics steps.
    private static float StepTime => Time.FixedDeltaTime;

    private void PlaySound()
    {
        if (EngineObject.Alive(_collectinEffectController)) _collectinEffectController!.PlayCollectingSound();
    }

    protected override void OnDestroy() => CreditInFlight();

    protected override void OnApplicationQuit() => CreditInFlight();

    private void CreditInFlight()
    {
        if (_uncredited <= 0) return;
        long coins = (long)_uncredited * CoinsPerIcon;
        _uncredited = 0;
        int amount = (int)Math.Min(coins, int.MaxValue);
        if (EngineObject.Alive(_itemDisplayer)) _itemDisplayer!.AddItem(amount);
        else ItemDisplayer.Credit(amount);
    }
}
