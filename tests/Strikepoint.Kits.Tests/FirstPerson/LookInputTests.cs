using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Kits.FirstPerson;

namespace Strikepoint.Kits.Tests.FirstPerson;

/// <summary>The look turns by the named look inputs: the mouse while the cursor is captured, the right stick always.</summary>
public sealed class LookInputTests
{
    [Theory]
    [InlineData(true, 20f, 0f, 1, 2f)]     // 20 pixels x 0.05 degrees x sensitivity 2
    [InlineData(false, 20f, 0f, 1, 0f)]    // a free cursor is pointing at the UI
    [InlineData(false, 0f, 0.5f, 60, 60f)] // half a stick for a second: 0.5 x 60 degrees a second x 2
    [InlineData(true, 10f, 0.5f, 60, 120f)] // both add up
    [InlineData(false, 0f, 0.1f, 60, 0f)]  // a resting stick's drift is in the dead zone
    public void TheBodyTurnsByTheMouseAndTheRightStick(bool captured, float pixelsPerFrame, float stick, int frames, float degrees)
    {
        MouseLook look = null!;
        var world = TestWorld.Load(_ =>
        {
            var eyes = new GameObject("Eyes");
            look = new GameObject("Player").AddComponent<MouseLook>(l => l.pitchTarget = eyes.Transform);
        });
        world.Step(TestWorld.Frame); // start: the stored sensitivity, none here, leaves 2
        world.Cursor.Request(captured);

        for (int i = 0; i < frames; i++)
        {
            world.Input.BeginFrame();
            world.Input.MouseDelta = new Vector2(pixelsPerFrame, 0f);
            world.Input.SetAxis(GamepadAxis.RightX, stick);
            world.Step(TestWorld.Frame);
        }

        float yaw = look.Transform.LocalEulerAngles.Y;
        Assert.Equal(degrees, yaw > 180f ? yaw - 360f : yaw, 2);
    }
}
