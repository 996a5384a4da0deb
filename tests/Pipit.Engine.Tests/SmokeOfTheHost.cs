/*
 * Steps an asset-free TestHost by 1.0 and expects the world's clock to have counted 30 frames.
 */
using Pipit.Engine.Testing;

namespace Pipit.Engine.Tests;

public class SmokeOfTheHost
{
    [Fact]
    public void A_host_steps_frames()
    {
        using var host = new TestHost(options: new TestHostOptions { UseAssets = false });
        host.Step(1.0);
        Assert.Equal(30, host.World.Time.FrameCount);
    }
}
