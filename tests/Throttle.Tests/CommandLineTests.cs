namespace Throttle.Tests;

public class CommandLineTests
{
    [Fact]
    public void ParsesHeadlessRunWithFramesSeedAndDataDirectory()
    {
        var c = CommandLine.Parse(new[] { "--headless", "--frames", "120", "--seed", "7", "--data-dir", "/tmp/x" });
        Assert.Empty(c.Errors);
        Assert.True(c.Headless);
        Assert.Equal(120, c.Frames);
        Assert.Equal(7, c.Seed);
        Assert.Equal("/tmp/x", c.DataDir);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "1.5")]
    [InlineData("--bogus", "1")]
    public void RefusesBadValuesAndUnknownOptions(string flag, string value) =>
        Assert.NotEmpty(CommandLine.Parse(new[] { flag, value }).Errors);

    [Fact]
    public void MissingValueIsAnError() => Assert.NotEmpty(CommandLine.Parse(new[] { "--data-dir" }).Errors);

    [Fact]
    public void HeadlessProgramRunsTheGivenFramesAndSavesIntoTheDataDirectory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "throttle-prog-" + Guid.NewGuid().ToString("N"));
        try
        {
            int rc = Program.Main(new[] { "--headless", "--frames", "5", "--data-dir", dir });
            Assert.Equal(0, rc);
            Assert.True(File.Exists(Path.Combine(dir, "throttle.log")));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
