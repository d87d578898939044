namespace Strikepoint.Engine.Input;

/// <summary>
/// A named input, looked up once (<see cref="InputActions.Find"/>) so that per-frame reads index an
/// array instead of hashing a name. The default handle names nothing and reads neutral.
/// </summary>
public readonly record struct InputAction(int Index)
{
    public bool IsValid => Index > 0;
}

/// <summary>
/// The world's named axes and buttons: read from the devices once, at the very start of each frame,
/// through the installed bindings (the engine's <see cref="InputNames.Defaults"/> until a game installs
/// its own), plus what code set directly (<see cref="Hold"/>, <see cref="SetForOneFrame"/>). Every
/// reader in the frame sees the same values. A name no binding and no code feeds reads 0 and false.
/// </summary>
public sealed class InputActions
{
    struct Slot
    {
        public string Name;
        public InputBinding? Binding;
        public bool Held, WasHeld;
        public float Raw, Value;
        // Set by code: held until released, and held for the next frame read only.
        public bool Holding, PulsePending;
        public float HoldValue, PulseValue;
    }

    readonly InputSnapshot input;
    readonly CursorControl cursor;
    readonly GameTime time;
    readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);
    Slot[] slots = new Slot[32];
    int count = 1; // slot 0 is the handle that names nothing

    public InputActions(InputSnapshot input, CursorControl cursor, GameTime time)
    {
        this.input = input;
        this.cursor = cursor;
        this.time = time;
        slots[0].Name = "";
        Install(InputNames.Defaults);
    }

    /// <summary>The bindings in use, in table order.</summary>
    public IReadOnlyList<InputBinding> Bindings { get; private set; } = Array.Empty<InputBinding>();

    /// <summary>
    /// Replaces the bindings. Handles found before stay valid: a name the new table leaves out reads
    /// neutral (unless code holds it). Two bindings of one name are refused.
    /// </summary>
    public void Install(IReadOnlyList<InputBinding> bindings)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in bindings)
            if (!seen.Add(b.Name)) throw new ArgumentException($"two bindings are named \"{b.Name}\"", nameof(bindings));
        for (int i = 1; i < count; i++) slots[i].Binding = null;
        foreach (var b in bindings)
        {
            int index = Find(b.Name).Index; // first: a new name may grow the array
            slots[index].Binding = b;
        }
        Bindings = bindings.ToArray();
    }

    /// <summary>The handle of a name, made on first use (so code and later screens can feed names the table does not bind).</summary>
    public InputAction Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (byName.TryGetValue(name, out int index)) return new InputAction(index);
        if (count == slots.Length) Array.Resize(ref slots, count * 2);
        index = count++;
        slots[index] = new Slot { Name = name };
        byName[name] = index;
        return new InputAction(index);
    }

    public string NameOf(InputAction action) => (uint)action.Index < (uint)count ? slots[action.Index].Name : "";

    // ---------------------------------------------------------------- reads

    /// <summary>Down this frame.</summary>
    public bool GetButton(InputAction a) => At(a).Held;

    /// <summary>Went down this frame.</summary>
    public bool GetButtonDown(InputAction a) => At(a) is { Held: true, WasHeld: false };

    /// <summary>Went up this frame.</summary>
    public bool GetButtonUp(InputAction a) => At(a) is { Held: false, WasHeld: true };

    /// <summary>The axis value after the binding's smoothing.</summary>
    public float GetAxis(InputAction a) => At(a).Value;

    /// <summary>The axis value this frame, unsmoothed.</summary>
    public float GetAxisRaw(InputAction a) => At(a).Raw;

    public bool GetButton(string name) => GetButton(Find(name));
    public bool GetButtonDown(string name) => GetButtonDown(Find(name));
    public bool GetButtonUp(string name) => GetButtonUp(Find(name));
    public float GetAxis(string name) => GetAxis(Find(name));
    public float GetAxisRaw(string name) => GetAxisRaw(Find(name));

    ref readonly Slot At(InputAction a) => ref slots[(uint)a.Index < (uint)count ? a.Index : 0];

    // ---------------------------------------------------------------- set by code

    /// <summary>
    /// Holds the input (with <paramref name="value"/> as its axis contribution) until <see cref="Release"/>,
    /// on top of the devices. Read with the devices at the start of the frame: a hold made during a frame
    /// shows from the next one.
    /// </summary>
    public void Hold(InputAction a, float value = 1f)
    {
        if (!a.IsValid || a.Index >= count) return;
        ref var s = ref slots[a.Index];
        s.Holding = true;
        s.HoldValue = value;
    }

    public void Release(InputAction a)
    {
        if (!a.IsValid || a.Index >= count) return;
        slots[a.Index].Holding = false;
    }

    /// <summary>Holds the input for the next frame only: it goes down in that frame and up in the one after.</summary>
    public void SetForOneFrame(InputAction a, float value = 1f)
    {
        if (!a.IsValid || a.Index >= count) return;
        ref var s = ref slots[a.Index];
        s.PulsePending = true;
        s.PulseValue = value;
    }

    /// <summary>
    /// Takes this frame's input away from every later reader (a full-screen overlay took it): no button
    /// goes down or up this frame, and every axis reads 0. What stays held counts as held from before.
    /// </summary>
    public void Consume()
    {
        for (int i = 1; i < count; i++)
        {
            ref var s = ref slots[i];
            s.WasHeld = s.Held;
            s.Raw = s.Value = 0f;
        }
    }

    /// <summary>Lets go of everything code holds (a scene test starting over, focus lost).</summary>
    public void ReleaseAll()
    {
        for (int i = 1; i < count; i++) slots[i].Holding = slots[i].PulsePending = false;
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Reads the devices through the bindings; the world calls it first thing in every frame.</summary>
    public void Read()
    {
        float dt = time.UnscaledDeltaTime;
        bool look = cursor.Captured; // a free pointer is pointing at the UI, not looking round
        var mods = Modifiers();
        for (int i = 1; i < count; i++)
        {
            ref var s = ref slots[i];
            s.WasHeld = s.Held;
            bool held = false;
            float raw = 0f;
            if (s.Binding is { } b) ReadDevices(b, mods, look, dt, s.WasHeld, ref held, ref raw);
            if (held) raw += 1f;
            if (s.Holding) { held = true; raw += s.HoldValue; }
            if (s.PulsePending) { held = true; raw += s.PulseValue; s.PulsePending = false; }
            s.Held = held;
            s.Raw = raw;
            float smoothing = s.Binding?.Smoothing ?? 0f;
            s.Value = smoothing > 0f ? MoveTowards(s.Value, raw, dt / smoothing) : raw;
        }
    }

    void ReadDevices(InputBinding b, KeyModifiers mods, bool look, float dt, bool wasHeld, ref bool held, ref float raw)
    {
        foreach (var k in b.Keys)
        {
            if (!input.IsDown(k.Key) || (mods & k.Modifiers) != k.Modifiers) continue;
            // A shortcut starts when its key goes down with the modifiers already held, not when Shift
            // joins a key held before.
            if (k.Modifiers == KeyModifiers.None || wasHeld || input.WasPressed(k.Key)) held = true;
        }
        foreach (var m in b.MouseButtons)
            if (input.IsDown(m)) held = true;
        foreach (var p in b.PadButtons)
            if (input.IsDown(p)) held = true;
        foreach (var a in b.Axes)
        {
            float v = a.Source switch
            {
                AxisSource.Keys => (input.IsDown(a.Positive) ? 1f : 0f) - (input.IsDown(a.Negative) ? 1f : 0f),
                AxisSource.MouseX => look ? input.MouseDelta.X : 0f,
                AxisSource.MouseY => look ? input.MouseDelta.Y : 0f,
                AxisSource.MouseWheel => input.MouseWheel,
                AxisSource.LeftX => input.GetAxis(GamepadAxis.LeftX),
                AxisSource.LeftY => input.GetAxis(GamepadAxis.LeftY),
                AxisSource.RightX => input.GetAxis(GamepadAxis.RightX),
                AxisSource.RightY => input.GetAxis(GamepadAxis.RightY),
                AxisSource.LeftTrigger => input.GetAxis(GamepadAxis.LeftTrigger),
                AxisSource.RightTrigger => input.GetAxis(GamepadAxis.RightTrigger),
                AxisSource.DpadX => (input.IsDown(GamepadButton.DpadRight) ? 1f : 0f) - (input.IsDown(GamepadButton.DpadLeft) ? 1f : 0f),
                AxisSource.DpadY => (input.IsDown(GamepadButton.DpadUp) ? 1f : 0f) - (input.IsDown(GamepadButton.DpadDown) ? 1f : 0f),
                _ => 0f,
            };
            if (MathF.Abs(v) < a.DeadZone) continue;
            v *= a.Scale;
            if (a.PerSecond) v *= dt;
            raw += v;
        }
    }

    KeyModifiers Modifiers()
    {
        var m = KeyModifiers.None;
        if (input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift)) m |= KeyModifiers.Shift;
        if (input.IsDown(Key.LeftControl) || input.IsDown(Key.RightControl)) m |= KeyModifiers.Control;
        if (input.IsDown(Key.LeftAlt) || input.IsDown(Key.RightAlt)) m |= KeyModifiers.Alt;
        return m;
    }

    static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}
