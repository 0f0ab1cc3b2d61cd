using Throttle.Engine.Core;
using Throttle.Engine.Input;

namespace Throttle.Game.Bike;

/// <summary>
/// A display turntable: shows one child at a time and steps through them with the arrow keys or buttons,
/// wrapping at both ends. The content starts with child 0 shown.
/// </summary>
public sealed class ShowRoom : Behaviour
{
    /// <summary>Index of the child shown.</summary>
    public int _index;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Right)) Next();
        if (Input.GetKeyDown(KeyCode.Left)) Previous();
    }

    public void Next() => Step(+1);

    public void Previous() => Step(-1);

    private void Step(int by)
    {
        int count = Transform.ChildCount;
        if (count == 0) return;
        if ((uint)_index < (uint)count) Transform.GetChild(_index).GameObject.SetActive(false);
        _index = GetCount(_index + by, 0, count - 1);
        Transform.GetChild(_index).GameObject.SetActive(true);
    }

    /// <summary>Wraps a value cyclically into min..max: one past max gives min, one before min gives max.</summary>
    public int GetCount(int currentValue, int min, int max)
    {
        long range = (long)max - min + 1;
        if (range <= 0) return min;
        long r = ((long)currentValue - min) % range;
        if (r < 0) r += range;
        return (int)(min + r);
    }
}
