/*
 * Ties a Runtime to scripted input and a headless host, and disposes the runtime with the test.
 */
using Throttle.Engine.Core;
using Throttle.Engine.Input;

namespace Throttle.Engine.Tests;

/// <summary>A fresh runtime for one test: fixed frame time, injected input, exceptions surfaced.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture(float frameTime = 1f / 60f, int seed = 1)
    {
        // The order matters: the runtime's options take the input source, and the host takes the
        // runtime.
        InputSource = new InjectedInput();
        Runtime = new Runtime(new RuntimeOptions { Seed = seed, Input = InputSource, CatchCallbackExceptions = false });
        Host = new HeadlessHost(Runtime, frameTime);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public InjectedInput InputSource { get; }

    /// <summary>
    /// Steps the runtime directly, by 1/60 s unless the constructor got another time.
    /// </summary>
    public void Frame() => Runtime.Frame(Host.FrameTime);

    public void Frames(int n) => Host.Run(n);

    public void Dispose() => Runtime.Dispose();
}
