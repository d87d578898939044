/*
 * Checks alpha fades on UI graphics: their pace, their end, and what happens when one is replaced
 * or its graphic is removed. CrossFadeAlpha starts a fade towards a target and world.Run advances
 * it frame by frame, 30 frames making half a second. The tests then read Alpha and IsFading to see
 * where it got to.
 */
using Strikepoint.Engine.UI;

namespace Strikepoint.Engine.Tests.UI;

public sealed class FadeTests
{
    /// <summary>
    /// Returns the world too, because the tests need it to step time. The new graphic starts at
    /// alpha 1.
    /// </summary>
    static (World World, RawImage Flash) Scene()
    {
        RawImage flash = null!;
        var world = TestWorld.Load(_ => flash = UiKit.Box("Flash", UiKit.Canvas(), 0, 0, 1280, 720).AddComponent<RawImage>());
        return (world, flash);
    }

    [Theory]
    [InlineData(false, 1f, 0.5f)]
    [InlineData(false, 0.5f, 0.75f)]
    [InlineData(false, 0f, 1f)]     // game time stands still: so does the fade
    [InlineData(true, 0f, 0.5f)]    // real time runs on while paused
    [InlineData(true, 3f, 0.5f)]
    public void FadesRunInGameTimeOrRealTime(bool ignoreTimeScale, float timeScale, float alphaAfterHalfASecond)
    {
        var (world, flash) = Scene();
        // With game time, half a real second at scale 0.5 is 0.25 s of a one second fade, so alpha
        // drops from 1 to 0.75.
        world.Time.TimeScale = timeScale;

        flash.CrossFadeAlpha(0f, 1f, ignoreTimeScale);
        world.Run(30);

        Assert.Equal(alphaAfterHalfASecond, flash.Alpha, 3);
    }

    [Fact]
    public void AFadeEndsExactlyOnItsTargetAndStops()
    {
        var (world, flash) = Scene();
        flash.Alpha = 0.2f;

        flash.CrossFadeAlpha(0.9f, 0.25f, ignoreTimeScale: false);
        // The fade needs 15 frames and gets 20, so the extra time must not carry alpha past 0.9.
        // The comparison below is exact.
        world.Run(20);

        Assert.Equal(0.9f, flash.Alpha);
        Assert.False(flash.IsFading);
        flash.Alpha = 0.4f;
        world.Run(2);
        Assert.Equal(0.4f, flash.Alpha); // nothing keeps writing it
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ANonPositiveDurationSetsTheAlphaAtOnce(float duration)
    {
        var (world, flash) = Scene();
        // Leaves a fade part way, so the immediate set has to cancel it as well as write the
        // value.
        flash.CrossFadeAlpha(0f, 1f, false);
        world.Run(10);

        flash.CrossFadeAlpha(0.3f, duration, false);

        Assert.Equal(0.3f, flash.Alpha);
        Assert.False(flash.IsFading);
        world.Run(5);
        Assert.Equal(0.3f, flash.Alpha); // and the earlier fade is gone
    }

    [Fact]
    public void ANewFadeReplacesTheRunningOneFromWhereItGotTo()
    {
        var (world, flash) = Scene();

        flash.CrossFadeAlpha(0f, 1f, false);
        world.Run(30);
        Assert.Equal(0.5f, flash.Alpha, 3);
        // Starts from the 0.5 reached so far, not from 1 or 0, so half of the new second gives
        // 0.75. Time scale is 1 here, so ignoring it doesn't alter the pace.
        flash.CrossFadeAlpha(1f, 1f, true);
        world.Run(30);
        Assert.Equal(0.75f, flash.Alpha, 3);
        world.Run(30);

        Assert.Equal(1f, flash.Alpha);
        Assert.False(flash.IsFading);
    }

    [Fact]
    public void FadesOfSeveralGraphicsRunSideBySide()
    {
        Label caption = null!;
        Image bar = null!;
        var world = TestWorld.Load(_ =>
        {
            var canvas = UiKit.Canvas();
            caption = UiKit.Box("Caption", canvas, 0, 0, 100, 40).AddComponent<Label>();
            bar = UiKit.Panel("Bar", canvas, 0, 50, 100, 20);
        });

        // The durations differ so that one fade ends while the other is half way. The results are
        // read from Color.A, which the fade drives.
        caption.CrossFadeAlpha(0f, 0.5f, false);
        bar.CrossFadeAlpha(0f, 1f, false);
        world.Run(30);

        Assert.Equal(0f, caption.Color.A);
        Assert.Equal(0.5f, bar.Color.A, 3);
        Assert.True(bar.IsFading);
    }

    [Fact]
    public void ARemovedGraphicsFadeIsDropped()
    {
        var (world, flash) = Scene();
        flash.CrossFadeAlpha(0f, 1f, false);

        // The object goes while its fade is running, and later frames must neither throw nor keep
        // the fade alive.
        EngineObject.Destroy(flash.GameObject);
        world.Run(3);

        Assert.Equal(0, world.ExceptionCount);
        Assert.False(flash.IsFading);
    }
}
