/*
 * Carries out the lines of a script one at a time against a running game. ScriptRunner.Run calls
 * each step's Run in script order and stops at the first that returns text. Steps that need game
 * time to pass drive it themselves through ScriptRunner.RunFrame and turn a false result into
 * ClosedMessage; the others act between frames and leave the next frame to a later step. Steps
 * hold no progress of their own: the counts of checks and scene loads live on the runner.
 */
using System.Collections;
using System.Reflection;
using Strikepoint.Engine;
using Strikepoint.Engine.Input;
using Strikepoint.Engine.UI;

namespace Strikepoint.Desktop.Automation;

/// <summary>One line of a script, already checked against the game's types and scenes.</summary>
internal abstract class ScriptStep
{
    public int Line { get; set; }

    /// <summary>Runs the step; null when it went well, else the failure text (without FILE:LINE).</summary>
    public abstract string? Run(ScriptRunner runner);
}

internal sealed class LoadStep(string scene) : ScriptStep
{
    const int MaxFrames = 600;

    public override string? Run(ScriptRunner r)
    {
        // Taken before the request, so a load that completes inside LoadScene still counts. The
        // count is compared as well as the name because a script may load the scene that is
        // already active, where the name alone would match after one frame.
        int loads = r.SceneLoads;
        r.World.LoadScene(scene);
        for (int i = 0; i < MaxFrames; i++)
        {
            if (!r.RunFrame()) return r.ClosedMessage;
            if (r.SceneLoads != loads && r.World.ActiveScene.Name == scene)
                return r.RunFrame() ? null : r.ClosedMessage; // one more frame: its start steps run
        }
        return $"expected scene {scene} within {MaxFrames} frames, got scene {r.World.ActiveScene.Name}";
    }
}

internal sealed class FramesStep(int count) : ScriptStep
{
    public override string? Run(ScriptRunner r)
    {
        // A count of 0 or less runs no frame and succeeds.
        for (int i = 0; i < count; i++)
            if (!r.RunFrame()) return r.ClosedMessage;
        return null;
    }
}

internal sealed class WaitStep(double seconds) : ScriptStep
{
    public override string? Run(ScriptRunner r)
    {
        // The 1e-9 absorbs rounding in summed frame times: ten frames of 0.1 add up to
        // 0.9999999999999999 as doubles, which would fall short of 1 and cost an eleventh frame.
        double until = r.World.Time.UnscaledElapsed + seconds - 1e-9;
        while (r.World.Time.UnscaledElapsed < until)
            if (!r.RunFrame()) return r.ClosedMessage;
        return null;
    }
}

/// <summary>
/// isFloat picks which of the two values is stored; the other is ignored.
/// </summary>
internal sealed class PrefSetStep(string key, bool isFloat, int intValue, float floatValue) : ScriptStep
{
    public override string? Run(ScriptRunner r)
    {
        if (isFloat) r.World.Prefs.SetFloat(key, floatValue);
        else r.World.Prefs.SetInt(key, intValue);
        return null;
    }
}

internal sealed class PrefDeleteAllStep : ScriptStep
{
    public override string? Run(ScriptRunner r)
    {
        r.World.Prefs.DeleteAll();
        return null;
    }
}

/// <summary>
/// The value goes to reflection as it is, so it must already fit the member's type; text serves
/// only the failure message.
/// </summary>
internal sealed class SetStep(ScriptTarget target, object? value, string text) : ScriptStep
{
    public override string? Run(ScriptRunner r)
    {
        if (!target.TryGetInstance(r.World, out var instance, out var error))
            return $"expected a shown {target.Type.Name} to set {target.Text} = {text}, got {error}";
        target.Write(instance, value);
        return null;
    }
}

internal sealed class InvokeStep(ScriptTarget target, MethodInfo method, object?[] args) : ScriptStep
{
    public override string? Run(ScriptRunner r)
    {
        if (!target.TryGetInstance(r.World, out var instance, out var error))
            return $"expected a shown {target.Type.Name} to invoke {target.Text}, got {error}";
        object? result;
        // The method's own IsStatic decides, since a target with mixed overloads counts as an
        // instance target even when the chosen one is static. Reflection wraps what the operation
        // throws, so the inner exception is reported and the step fails instead of the whole run
        // breaking off.
        try { result = method.Invoke(method.IsStatic ? null : instance, args); }
        catch (TargetInvocationException e) { return $"expected {target.Text} to run, got {e.InnerException?.GetType().Name}: {e.InnerException?.Message}"; }
        // An operation that is a routine is started on its component, as the game would.
        if (result is IEnumerator routine && instance is Component c) c.StartRoutine(routine);
        return null;
    }
}

internal enum KeyAction { Down, Up, Press }

internal sealed class KeyStep(KeyAction action, Key key) : ScriptStep
{
    public override string? Run(ScriptRunner r)
    {
        switch (action)
        {
            // Down and Up run no frame, so several keys can change before the same frame.
            case KeyAction.Down: r.Host.ScriptedInput.Down(key); break;
            case KeyAction.Up: r.Host.ScriptedInput.Up(key); break;
            case KeyAction.Press:
                // Down for one frame, which this step runs, and up again in the next.
                r.Host.ScriptedInput.Press(key);
                if (!r.RunFrame()) return r.ClosedMessage;
                break;
        }
        return null;
    }
}

internal sealed class MouseButtonStep(KeyAction action, MouseButton button) : ScriptStep
{
    public override string? Run(ScriptRunner r)
    {
        switch (action)
        {
            case KeyAction.Down: r.Host.ScriptedInput.Down(button); break;
            case KeyAction.Up: r.Host.ScriptedInput.Up(button); break;
            case KeyAction.Press:
                r.Host.ScriptedInput.Press(button);
                if (!r.RunFrame()) return r.ClosedMessage;
                break;
        }
        return null;
    }
}

/// <summary>Moves the mouse by a look delta in pixels over one frame, which it runs (the pointer moves as far).</summary>
internal sealed class MouseMoveStep(System.Numerics.Vector2 delta) : ScriptStep
{
    public override string? Run(ScriptRunner r)
    {
        r.Host.ScriptedInput.Move(delta);
        return r.RunFrame() ? null : r.ClosedMessage;
    }
}

/// <summary>Holds a named axis at a value from the next frame on, as an on-screen stick does; 0 lets go of it.</summary>
internal sealed class InputAxisStep(string name, float value) : ScriptStep
{
    public override string? Run(ScriptRunner r)
    {
        var actions = r.World.Actions;
        var a = actions.Find(name);
        // Only an exact zero lets go; 0.01 is still held.
        if (value == 0f) actions.Release(a);
        else actions.Hold(a, value);
        return null;
    }
}

/// <summary>Holds, lets go of, or presses for one frame (which it runs) a named button, as an on-screen button does.</summary>
internal sealed class InputButtonStep(string name, KeyAction action) : ScriptStep
{
    public override string? Run(ScriptRunner r)
    {
        var actions = r.World.Actions;
        var a = actions.Find(name);
        switch (action)
        {
            case KeyAction.Down: actions.Hold(a); break;
            case KeyAction.Up: actions.Release(a); break;
            case KeyAction.Press:
                actions.SetForOneFrame(a);
                if (!r.RunFrame()) return r.ClosedMessage;
                break;
        }
        return null;
    }
}

internal sealed class ExpectStep(Expectation expectation) : ScriptStep
{
    public override string? Run(ScriptRunner r)
    {
        // Counted before the result is known, which ScriptRunner.Run relies on: when the third
        // check fails, Checked is 3 and it takes one off to print "2 passed, 1 failed".
        r.Checked++;
        return expectation.Check(r.World, out var got) ? null : $"expected {expectation.Expected}, got {got}";
    }
}

internal sealed class UntilStep(double seconds, Expectation expectation) : ScriptStep
{
    public override string? Run(ScriptRunner r)
    {
        // Counted once, however many frames the wait takes.
        r.Checked++;
        double until = r.World.Time.UnscaledElapsed + seconds - 1e-9;
        string got;
        // The check comes before the time test, so an expectation that already holds costs no
        // frame and the state after the last frame still counts. With 0 seconds it is checked once
        // and then fails.
        while (!expectation.Check(r.World, out got))
        {
            if (r.World.Time.UnscaledElapsed >= until)
                return $"expected {expectation.Expected} within {seconds:0.###} s, got {got}";
            if (!r.RunFrame()) return r.ClosedMessage;
        }
        return null;
    }
}

internal sealed class ScreenshotStep(string path, bool fresh) : ScriptStep
{
    /// <summary>
    /// A screenshot does not add to Checked, yet a failed one still ends the script.
    /// </summary>
    public override string? Run(ScriptRunner r) =>
        r.Host.TryScreenshot(path, out var error, fresh) ? null : $"expected a screenshot in {path}, got {error}";
}

internal sealed class ClickStep(ScriptTarget target) : ScriptStep
{
    public override string? Run(ScriptRunner r)
    {
        if (!target.TryGetInstance(r.World, out var instance, out var error))
            return $"expected a shown {target.Type.Name} to click {target.Text}, got {error}";
        // The click goes to the control the member holds, not to the component that owns the
        // member, so an empty member or a destroyed control must be ruled out before asking for a
        // point.
        if (target.Read(instance) is not Selectable control || control.IsDestroyed)
            return $"expected a control in {target.Text}, got none";
        if (!r.World.GetService<UiSystem>().TryGetClickPoint(control, out var point, out var whyNot))
            return $"expected {target.Text} to be clickable, got {whyNot}";
        // Down in one frame, up in the next, at the control's centre: as a player would.
        r.Host.ScriptedInput.Click(point);
        // Runs until the release has been played too, so the next step sees the game after the
        // whole click.
        while (r.Host.ScriptedInput.ClickPending)
            if (!r.RunFrame()) return r.ClosedMessage;
        return null;
    }
}
