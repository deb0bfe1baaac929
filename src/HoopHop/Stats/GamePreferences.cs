using System.Text.Json;
using HoopHop.Platform.Storage;

namespace HoopHop.Stats;

/// <summary>
/// The player's choices on the settings screen, kept in preferences.json of their own. A file of an
/// earlier version lacks the newer fields: each missing one keeps its default.
/// </summary>
public sealed class GamePreferences : IFileDocument
{
    public const string FileName = "preferences.json";
    public const float DefaultSoundVolume = 0.8f;

    private const string GhostKey = "lastThrowGhost";
    private const string VolumeKey = "soundVolume";
    private const string MutedKey = "muted";

    private readonly Lock gate = new();
    private long version;
    private bool ghostShown = true;
    private float soundVolume = DefaultSoundVolume;
    private bool muted;

    /// <summary>Whether the last throw's path is drawn beside the aim.</summary>
    public bool GhostShown
    {
        get => ghostShown;
        set => Change(ref ghostShown, value);
    }

    /// <summary>How loud the game plays, from 0 to 1, whether or not it is muted.</summary>
    public float SoundVolume
    {
        get => soundVolume;
        set => Change(ref soundVolume, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : DefaultSoundVolume);
    }

    /// <summary>Silent whatever the volume; unmuting brings the volume back.</summary>
    public bool Muted
    {
        get => muted;
        set => Change(ref muted, value);
    }

    /// <summary>What the game's sounds play at now: the volume, or nothing while muted.</summary>
    public float AudibleVolume => muted ? 0f : soundVolume;

    public long Version
    {
        get { lock (gate) return version; }
    }

    private void Change<T>(ref T field, T value) where T : IEquatable<T>
    {
        lock (gate)
        {
            if (field.Equals(value)) return;
            field = value;
            version++;
        }
    }

    public long Save(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        lock (gate)
        {
            writer.WriteStartObject();
            writer.WriteBoolean(GhostKey, ghostShown);
            writer.WriteNumber(VolumeKey, MathF.Round(soundVolume, 3));
            writer.WriteBoolean(MutedKey, muted);
            writer.WriteEndObject();
            return version;
        }
    }

    /// <summary>Takes every field it can read; the first one it cannot read is the reason given for the whole file.</summary>
    public string? Load(ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            string? problem = null;
            if (root.TryGetProperty(GhostKey, out var ghost))
            {
                if (ghost.ValueKind is JsonValueKind.True or JsonValueKind.False) lock (gate) ghostShown = ghost.GetBoolean();
                else problem ??= $"\"{GhostKey}\" is not true or false";
            }
            if (root.TryGetProperty(VolumeKey, out var volume))
            {
                if (volume.ValueKind == JsonValueKind.Number && volume.TryGetSingle(out float v) && v is >= 0f and <= 1f)
                    lock (gate) soundVolume = v;
                else problem ??= $"\"{VolumeKey}\" is not a number from 0 to 1";
            }
            if (root.TryGetProperty(MutedKey, out var mute))
            {
                if (mute.ValueKind is JsonValueKind.True or JsonValueKind.False) lock (gate) muted = mute.GetBoolean();
                else problem ??= $"\"{MutedKey}\" is not true or false";
            }
            return problem;
        }
        catch (JsonException e)
        {
            return $"bad JSON at line {e.LineNumber + 1}";
        }
    }
}
