/*
 * Prints how a bike gathers speed at full throttle for four sets of wheel weight, body mass and
 * stiffness; nothing is asserted, so the output is meant to be read and compared.
 */
using System.Numerics;
using Throttle.Game.Bike;
using Xunit.Abstractions;
namespace Throttle.Game.Tests.Bike;
public class ScratchTests
{
    private readonly ITestOutputHelper o;
    public ScratchTests(ITestOutputHelper o) => this.o = o;
    [Theory]
    [InlineData(1000f, 200f, 2.5f)]
    [InlineData(80f, 200f, 2.5f)]
    [InlineData(80f, 200f, 2f)]
    [InlineData(40f, 200f, 1.5f)]
    public void Scratch(float wheelMass, float bodyMass, float stiff)
    {
        using var bed = new BikeTestBed();
        var bike = bed.Spawn(b => { b.bikeWheels!.setting!.Weight = wheelMass; b.bikeSetting!.stiffness = stiff; });
        bike.myRigidbody!.Mass = bodyMass;
        // Lets the bike settle before the throttle opens.
        bed.Seconds(2f);
        bed.Throttle(1f);
        string line = $"wm {wheelMass} bm {bodyMass} st {stiff}:";
        for (int i = 0; i < 15; i++)
        {
            bed.Frames(50);
            var r = bike.wheels![1]!.collider!;
            // Speed, gear and the second wheel's rpm, sampled every 50 frames.
            line += $" {bike.speed:F0}/{bike.currentGear}/{r.Rpm:F0}";
        }
        o.WriteLine(line);
    }
}
