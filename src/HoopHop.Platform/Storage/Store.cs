using System.Runtime.InteropServices;

namespace HoopHop.Platform.Storage;

/// <summary>What a store key currently holds.</summary>
public enum StoreValueKind : byte
{
    WholeNumber = 1,
    FloatNumber = 2,
}

/// <summary>One stored value: an int or a float, never both.</summary>
public readonly record struct StoreValue(StoreValueKind Kind, int IntValue, float FloatValue)
{
    public static StoreValue FromInt(int value) => new(StoreValueKind.WholeNumber, value, 0f);

    public static StoreValue FromFloat(float value) => new(StoreValueKind.FloatNumber, 0, value);
}

/// <summary>
/// The game's saved numbers (coins, level, record, purchases...). Components read and write it
/// freely, several times a frame; <see cref="StoreFile"/> copies it to disk from its own thread.
/// A write on an existing key is a dictionary update, and a version bump when the value differs: no allocation, no disk.
/// </summary>
public static class Store
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, StoreValue> Values = new(StringComparer.Ordinal);
    private static long version;
    private static readonly List<KeyValuePair<string, StoreValue>> HeldEntries = new();
    private static bool held;
    private static long heldVersion;

    /// <summary>
    /// Goes up by one on every real change (a write of the value already held is none); the file writer
    /// compares it to what it last saved. While the store is held it stays at the held version.
    /// </summary>
    public static long Version
    {
        get
        {
            lock (Gate)
            {
                return held ? heldVersion : version;
            }
        }
    }

    public static bool IsHeld
    {
        get
        {
            lock (Gate)
            {
                return held;
            }
        }
    }

    /// <summary>
    /// Holds the store as it is now: the game may go on writing, but <see cref="Version"/> and
    /// <see cref="CopyEntries"/> go on showing this moment, so the file keeps (or still gets) exactly
    /// what the store held when the hold began, a change made before it included.
    /// </summary>
    public static void Hold()
    {
        lock (Gate)
        {
            if (held) return;
            HeldEntries.Clear();
            foreach (var pair in Values) HeldEntries.Add(pair);
            heldVersion = version;
            held = true;
        }
    }

    /// <summary>Ends a hold; with <paramref name="putBack"/> every value written since goes back to what it was.</summary>
    public static void Release(bool putBack)
    {
        lock (Gate)
        {
            if (!held) return;
            held = false;
            if (!putBack) return;
            Values.Clear();
            foreach (var (key, value) in HeldEntries) Values[key] = value;
            // Nobody outside has seen the versions in between: the store is exactly as it was held.
            version = heldVersion;
        }
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return Values.ContainsKey(key);
        }
    }

    /// <summary>
    /// Raised when a reader asks for an int (or a float) and the key holds the other kind with a
    /// value that cannot be read as the kind asked for without changing it: a fraction, a number past
    /// the int range, an int a float cannot hold exactly. The reader gets its default. Raised on the
    /// reader's thread, outside the store's lock; <see cref="StoreFile"/> keeps the file aside then.
    /// </summary>
    public static event Action<string, StoreValue, StoreValueKind>? ValueNotReadable;

    /// <summary>
    /// The int under <paramref name="key"/>, or the default when it is missing. A float there is read
    /// by its value when that is a whole number in the int range (a hand edit that wrote 137 among the
    /// floats is 137 coins); any other float gives the default and <see cref="ValueNotReadable"/>.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        StoreValue v;
        lock (Gate)
        {
            if (!Values.TryGetValue(key, out v)) return defaultValue;
        }
        if (v.Kind == StoreValueKind.WholeNumber) return v.IntValue;
        if (AsInt(v.FloatValue) is int exact) return exact;
        ValueNotReadable?.Invoke(key, v, StoreValueKind.WholeNumber);
        return defaultValue;
    }

    /// <summary>
    /// The float under <paramref name="key"/>, or the default when it is missing. An int there is
    /// read by its value when a float holds it exactly (every int up to 16,777,216 in size); any other
    /// gives the default and <see cref="ValueNotReadable"/>.
    /// </summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        StoreValue v;
        lock (Gate)
        {
            if (!Values.TryGetValue(key, out v)) return defaultValue;
        }
        if (v.Kind == StoreValueKind.FloatNumber) return v.FloatValue;
        float asFloat = v.IntValue;
        if ((double)asFloat == v.IntValue) return asFloat;
        ValueNotReadable?.Invoke(key, v, StoreValueKind.FloatNumber);
        return defaultValue;
    }

    /// <summary>The float as an int when it is one exactly.</summary>
    internal static int? AsInt(double value) =>
        double.IsInteger(value) && value >= int.MinValue && value <= int.MaxValue ? (int)value : null;

    public static void SetInt(string key, int value) => Set(key, StoreValue.FromInt(value));

    public static void SetFloat(string key, float value) => Set(key, StoreValue.FromFloat(value));

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (Values.Remove(key))
            {
                version++;
            }
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Values.Clear();
            held = false;
            version++;
        }
    }

    /// <summary>
    /// Copies every entry into <paramref name="buffer"/> (cleared first) and returns the version the copy
    /// belongs to. The buffer is the caller's to reuse, so a copy allocates nothing once it has grown.
    /// </summary>
    public static long CopyEntries(List<KeyValuePair<string, StoreValue>> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        lock (Gate)
        {
            buffer.Clear();
            if (held)
            {
                buffer.AddRange(HeldEntries);
                return heldVersion;
            }
            foreach (var pair in Values)
            {
                buffer.Add(pair);
            }
            return version;
        }
    }

    private static void Set(string key, StoreValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(Values, key, out bool existed);
            // Keys written every frame with the same value must not make the file dirty: only a real change counts.
            if (existed && slot.Kind == value.Kind && slot.IntValue == value.IntValue &&
                BitConverter.SingleToInt32Bits(slot.FloatValue) == BitConverter.SingleToInt32Bits(value.FloatValue)) return;
            slot = value;
            version++;
        }
    }
}
