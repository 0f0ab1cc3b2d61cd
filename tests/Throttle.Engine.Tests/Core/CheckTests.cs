/*
 * Runs one table of argument-check calls through a single theory, each row pairing a delegate with
 * the exact exception type it must raise, or null when the value must pass. The delegates run
 * inside the test, not while the table is built, so a throwing check is caught and compared there.
 * A separate fact covers what the table cannot see, the values the checks return.
 */
using System.Numerics;
using Throttle.Engine.Core;

namespace Throttle.Engine.Tests.Core;

/// <summary>The argument checks: what they let through comes back unchanged, the rest is the standard exception.</summary>
public sealed class CheckTests
{
    public static TheoryData<string, Action, Type?> Cases => new()
    {
        { "positive", () => Check.Positive(2f, "v"), null },
        { "zero is not positive", () => Check.Positive(0f, "v"), typeof(ArgumentException) },
        { "NaN is not zero or more", () => Check.NonNegative(float.NaN, "v"), typeof(ArgumentException) },
        { "infinite vector", () => Check.Finite(new Vector3(1, float.PositiveInfinity, 0), "v"), typeof(ArgumentException) },
        { "zero quaternion", () => Check.Rotation(default, "q"), typeof(ArgumentException) },
        { "zero direction", () => Check.Direction(Vector3.Zero, "axis", "The axis"), typeof(ArgumentException) },
        { "in range", () => Check.InRange(8, 1, 8, "n"), null },
        { "above range", () => Check.InRange(9, 1, 8, "n"), typeof(ArgumentOutOfRangeException) },
        { "index at the count", () => Check.Index(3, 3, "i"), typeof(ArgumentOutOfRangeException) },
        { "negative index", () => Check.Index(-1, 3, "i"), typeof(ArgumentOutOfRangeException) },
        { "NaN step", () => Check.PositiveRange(float.NaN, "dt", "The step must be positive."), typeof(ArgumentOutOfRangeException) },
        { "condition holds", () => Check.That(true, "x", "never"), null },
        { "condition fails", () => Check.That(false, "x", "x must hold"), typeof(ArgumentException) },
        { "range fails", () => Check.Range(false, "x", "x must be in range"), typeof(ArgumentOutOfRangeException) },
        { "null", () => Check.NotNull<string>(null, "s"), typeof(ArgumentNullException) },
    };

    /// <summary>
    /// The first column labels the row in the test's name and serves as the message of the last
    /// assertion.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Checks_pass_good_arguments_and_name_the_bad_ones(string what, Action check, Type? thrown)
    {
        var e = Record.Exception(check);
        if (thrown == null)
        {
            Assert.Null(e);
            return;
        }
        Assert.NotNull(e);
        // Types are compared for equality, so ArgumentOutOfRangeException does not satisfy a row
        // that asks for its base class ArgumentException.
        Assert.Equal(thrown, e.GetType());
        Assert.False(string.IsNullOrEmpty(((ArgumentException)e).ParamName), what);
    }

    [Fact]
    public void Accepted_values_come_back_and_rotations_come_back_normalised()
    {
        Assert.Equal(2.5f, Check.Positive(2.5f, "v"));
        Assert.Equal(5, Check.InRange(5, 1, 8, "n"));
        // The quaternion (0, 0, 0, 3) has length 3, so a length of 1 shows that the check divided
        // it down instead of handing it back as given.
        Assert.Equal(1f, Check.Rotation(new Quaternion(0, 0, 0, 3), "q").Length(), 5);
    }
}
