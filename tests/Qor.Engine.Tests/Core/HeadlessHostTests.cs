/*
 * Runs a headless host with a component that throws after each frame and checks that only Fail or
 * RequestStop ends the loop. Run returns by itself, then the runtime's PassCount and Failure tell
 * when and why it ended.
 */
using Qor.Engine.Core;
using Qor.Engine.Hosting;

namespace Qor.Engine.Tests.Core;

public class HeadlessHostTests
{
    /// <summary>Throws after every frame and, on its chosen frame, either fails the engine (twice) or asks the host to stop.</summary>
    private sealed class Trouble : Component
    {
        public HeadlessHost Host = null!;
        /// <summary>
        /// int.MaxValue means never, since Frames does not get that far in a run.
        /// </summary>
        public int FailOnFrame = int.MaxValue;
        public int StopOnFrame = int.MaxValue;
        public int Frames;

        protected internal override void OnAfterFrame() => throw new InvalidOperationException("an ordinary error");

        protected internal override void OnFrame()
        {
            Frames++;
            if (Frames == FailOnFrame)
            {
                EngineRuntime.Current.Fail("first reason");
                EngineRuntime.Current.Fail("second reason");
            }
            if (Frames == StopOnFrame) Host.RequestStop();
        }
    }

    [Theory]
    [InlineData(3, int.MaxValue, "first reason")]
    [InlineData(int.MaxValue, 5, null)]
    public void OnlyAFailureOrAStopEndsTheLoopAndAFailureKeepsItsFirstReason(int failOnFrame, int stopOnFrame, string? failure)
    {
        using var host = new HeadlessHost(passesPerSecond: 100_000);
        host.Runtime.MakeCurrent();
        var trouble = new SceneObject("trouble").AddComponent<Trouble>();
        trouble.Host = host;
        trouble.FailOnFrame = failOnFrame;
        trouble.StopOnFrame = stopOnFrame;

        // The time limit only keeps a loop that misses its end from hanging the test.
        host.Run(maxSeconds: 120);

        // The pass that asks for the end still counts: Min(3, int.MaxValue) gives 3 passes,
        // Min(int.MaxValue, 5) gives 5.
        Assert.Equal(Math.Min(failOnFrame, stopOnFrame), host.Runtime.PassCount);
        Assert.Equal(failure, host.Runtime.Failure);
    }
}
