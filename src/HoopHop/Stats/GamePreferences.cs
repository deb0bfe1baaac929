using System.Text.Json;
using HoopHop.Platform.Storage;

namespace HoopHop.Stats;

/// <summary>The player's choices on the settings screen, kept in preferences.json of their own.</summary>
public sealed class GamePreferences : IFileDocument
{
    public const string FileName = "preferences.json";

    private readonly Lock gate = new();
    private long version;
    private bool ghostShown = true;

    /// <summary>Whether the last throw's path is drawn beside the aim.</summary>
    public bool GhostShown
    {
        get => ghostShown;
        set
        {
            lock (gate)
            {
                if (ghostShown == value) return;
                ghostShown = value;
                version++;
            }
        }
    }

    public long Version
    {
        get { lock (gate) return version; }
    }

    public long Save(Utf8JsonWriter writer)
    {
        lock (gate)
        {
            writer.WriteStartObject();
            writer.WriteBoolean("lastThrowGhost", ghostShown);
            writer.WriteEndObject();
            return version;
        }
    }

    public string? Load(ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "not a JSON object";
            if (!doc.RootElement.TryGetProperty("lastThrowGhost", out var v)) return null;
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return "\"lastThrowGhost\" is not true or false";
            lock (gate) ghostShown = v.GetBoolean();
            return null;
        }
        catch (JsonException e)
        {
            return $"bad JSON at line {e.LineNumber + 1}";
        }
    }
}
