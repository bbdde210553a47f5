using System.Numerics;
using Kestrel.Engine.Routines;
using Kestrel.Engine.Ui;

namespace Kestrel.Engine.Tests;

public sealed class SteadyStateTests
{
    private sealed class Busy : Component
    {
        public int Fixed;
        protected override void Start() => StartRoutine(Loop());
        protected override void FixedUpdate() => Fixed++;
        protected override void Update() => Transform.LocalPosition += Vector3.UnitX * Time.Delta;

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(0.1);
                yield return Wait.NextFrame;
                yield return Wait.EndOfFrame;
                yield return Wait.RealSeconds(0.05);
            }
        }
    }

    [Fact]
    public void A_running_frame_allocates_nothing_once_warm()
    {
        using var game = new TestGame();
        var rt = game.Runtime;
        for (var i = 0; i < 20; i++) rt.CreateObject("busy" + i).AddComponent<Busy>();
        var canvas = rt.CreateObject("canvas");
        canvas.Rect = UiRect.Stretch();
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < 10; i++)
        {
            var b = rt.CreateObject("b" + i, canvas);
            b.Rect = UiRect.At(Vector2.Zero, new Vector2(i * 90, 10), new Vector2(80, 40));
            b.AddComponent<Image>();
            b.AddComponent<Button>();
            rt.CreateObject("label", b).AddComponent<Text>().Value = "label";
        }
        rt.Input.MousePosition = new Vector2(100, 30);
        game.Step(120);

        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
