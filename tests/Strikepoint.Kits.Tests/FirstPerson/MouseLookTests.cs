/*
 * Checks that MouseLook limits a stored sensitivity to the range 0.5 to 10 without rewriting the
 * preference, and keeps its own speed when none is stored. The look takes up the preference when
 * it starts, so the store is filled before the scene is loaded, and the fields are read only after
 * the start step has run.
 */
using System.Numerics;
using Strikepoint.Engine;
using Strikepoint.Kits.FirstPerson;
using Strikepoint.Kits.Tests.Support;

namespace Strikepoint.Kits.Tests.FirstPerson;

public sealed class MouseLookTests
{
    // Bit patterns, so NaN and the infinities reach the test exactly.
    [Theory]
    [InlineData("in range", 0x40600000u, 3.5f)]
    [InlineData("NaN", 0x7FC00000u, MouseLook.DefaultSensitivity)]
    [InlineData("+Infinity", 0x7F800000u, 10f)]
    [InlineData("-Infinity", 0xFF800000u, 0.5f)]
    [InlineData("huge", 0x7F7FFFFFu, 10f)]
    [InlineData("negative", 0xC0400000u, 0.5f)]
    [InlineData("zero", 0x00000000u, 0.5f)]
    [InlineData("just above the top", 0x41200001u, 10f)]
    public void StoredSensitivity_IsBroughtIntoTheSlidersRange_AndTheStoredValueIsKept(string name, uint bits, float expected)
    {
        // Patterns with the top bit set, such as 0xFF800000, are larger than an int can hold, so
        // the cast has to wrap and not throw.
        float stored = BitConverter.Int32BitsToSingle(unchecked((int)bits));
        var world = TestWorld.Create(1, ("A", BuildPlayer));
        world.Prefs.SetFloat(MouseLook.SensitivityKey, stored);
        world.LoadScene("A");
        world.Run(2); // switched to, then started
        var look = world.FindFirst<MouseLook>()!;

        Assert.Equal(expected, look.sensitivity);
        Assert.Equal(expected, look.sensitivityAmount);
        Assert.Equal(expected, look.StoredSensitivity());
        // Comparing bits shows that the store still holds exactly what was written, even for NaN,
        // although the look works with a limited value.
        Assert.Equal(bits, unchecked((uint)BitConverter.SingleToInt32Bits(world.Prefs.GetFloat(MouseLook.SensitivityKey))));

        // A mouse move turns the view by a finite amount, at most the fastest speed on offer.
        world.Cursor.Request(true);
        world.Input.BeginFrame();
        world.Input.MouseDelta = new Vector2(10f, 0f);
        world.Step(TestWorld.Frame);
        float yaw = look.Transform.LocalEulerAngles.Y;
        // Yaw wraps at 360, so a turn of 5 degrees the other way reads as 355; the shorter arc
        // gives its size whatever the direction.
        float turned = MathF.Min(yaw, 360f - yaw);
        Assert.True(float.IsFinite(turned), name);
        // At 0.05 degrees per pixel and a sensitivity of 3.5, ten pixels turn the view 10 x 0.05 x
        // 3.5 = 1.75 degrees.
        Assert.Equal(10f * look.degreesPerPixel * expected, turned, 3);
    }

    [Fact]
    public void NoStoredSensitivity_KeepsTheLooksOwnSpeed()
    {
        var world = TestWorld.Load(s => BuildPlayer(s, 4f));
        world.Step(TestWorld.Frame);
        var look = world.FindFirst<MouseLook>()!;

        Assert.Equal(4f, look.sensitivity);
        // With no key present the stored value reads as the default, not as the look's own 4, and
        // reading it must not create the key.
        Assert.Equal(MouseLook.DefaultSensitivity, look.StoredSensitivity());
        Assert.False(world.Prefs.HasKey(MouseLook.SensitivityKey));
    }

    /// <summary>
    /// The one-argument form has the shape a scene's build callback needs, so it can be passed by
    /// name.
    /// </summary>
    static void BuildPlayer(Scene _) => BuildPlayer(_, MouseLook.DefaultSensitivity);

    static void BuildPlayer(Scene _, float speed)
    {
        var player = new GameObject("Player");
        var eyes = new GameObject("Eyes", player.Transform);
        player.AddComponent<MouseLook>(l => { l.pitchTarget = eyes.Transform; l.sensitivity = l.sensitivityAmount = speed; });
    }
}
