using VelaCortex.Engine;

namespace VelaCortex.Engine.Tests;

public class SceneSmokeTests
{
    private sealed class Counter : Component
    {
        public int Frames;

        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void A_component_runs_its_frame_hook_once_per_frame()
    {
        var clock = new ManualClock();
        var scene = new Scene(clock, new ApplicationServices("device-1"));
        var counter = scene.CreateObject("counter").AddComponent<Counter>();
        for (var i = 0; i < 3; i++)
        {
            clock.Advance(1 / 72.0);
            scene.RunFrame();
        }

        Assert.Equal(3, counter.Frames);
    }
}
