/*
 * Starts the program through its entry point with a demo scene and a sound recording, then reads
 * the WAV file back to judge its length and loudness. A second test feeds bad option values to the
 * command line parser alone.
 */
namespace Throttle.Tests;

public sealed class RenderDemoTests
{
    [Fact]
    public void The_render_demo_runs_headless_and_records_its_engine_sound()
    {
        var dir = Path.Combine(Path.GetTempPath(), "throttle-demo-" + Guid.NewGuid().ToString("N"));
        try
        {
            var wav = Path.Combine(dir, "out", "demo.wav");
            Assert.Equal(0, Program.Main(new[]
            {
                "--headless", "--frames", "60", "--scene", "render-demo", "--demo-triangles", "2000",
                "--data-dir", dir, "--record-audio", wav,
            }));
            var bytes = File.ReadAllBytes(wav);
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            // After a 44-byte header each sample takes 2 bytes. One second at 44100 a second is
            // expected, and 42630 to 44835 samples are accepted.
            int samples = (bytes.Length - 44) / 2;
            // 60 frames of 1/60 s of game time, the first of which only swaps the scene in.
            Assert.InRange(samples, 44100 * 58 / 60, 44100 * 61 / 60);
            // Length alone would let silence pass, so over a tenth of the samples must exceed 1000
            // in size.
            int loud = 0;
            for (int i = 0; i < samples; i++)
                if (Math.Abs(BitConverter.ToInt16(bytes, 44 + 2 * i)) > 1000) loud++;
            Assert.True(loud > samples / 10, $"only {loud} loud samples");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("--demo-triangles", "1")]
    [InlineData("--demo-triangles", "lots")]
    [InlineData("--record-audio", null)]
    public void Bad_demo_and_recording_options_are_refused(string option, string? value)
    {
        // A null value stands for an option given last with nothing after it.
        var args = value == null ? new[] { option } : new[] { option, value };
        Assert.NotEmpty(CommandLine.Parse(args).Errors);
    }
}
