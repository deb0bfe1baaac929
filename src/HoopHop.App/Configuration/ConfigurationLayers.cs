using System.Collections;
using HoopHop.Platform.Core;
using HoopHop.Platform.Storage;

namespace HoopHop.App.Configuration;

/// <summary>
/// The start-up configuration as flat "Section:Key" texts, each layer over the one before: appsettings.json, then
/// HOOPHOP_* environment variables (HOOPHOP_Window__Width), then switches. Keys ignore case.
/// Only what the game reads is built: no change tracking, no providers, nothing loaded on a guess.
/// </summary>
internal sealed class ConfigurationLayers
{
    /// <summary>appsettings.json is a few hundred bytes; a file past this is not ours.</summary>
    public const int MaxFileBytes = 1 << 20;

    private const int MaxShown = 60;
    private readonly Dictionary<string, string?> values = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>True when appsettings.json was there and read whole (so a key it lacks is worth a line).</summary>
    public bool FileRead { get; private set; }

    /// <summary>The text under <paramref name="key"/>, or null when no layer sets it.</summary>
    public string? this[string key] => values.GetValueOrDefault(key);

    /// <summary>True when some layer sets keys below <paramref name="key"/>: it is a section, not a value.</summary>
    public bool IsSection(string key)
    {
        string prefix = key + ":";
        foreach (string k in values.Keys)
        {
            if (k.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    public void AddFile(string file, TextWriter errors)
    {
        var read = SafeFile.Read(file, MaxFileBytes);
        switch (read.Status)
        {
            case SafeFileStatus.Missing:
                errors.WriteLine(GameLog.OneLine($"HoopHop settings: \"{file}\" not found; using the built-in defaults."));
                return;
            case SafeFileStatus.Read:
                break;
            default:
                errors.WriteLine(GameLog.OneLine($"HoopHop settings: cannot read \"{file}\" ({read.Detail}); using the built-in defaults."));
                return;
        }

        var fromFile = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        var duplicates = new List<string>();
        try
        {
            var root = SmallJson.Parse(read.Bytes, allowCommentsAndTrailingCommas: true);
            if (root.Kind != SmallJsonKind.Object)
            {
                errors.WriteLine(GameLog.OneLine($"HoopHop settings: cannot read \"{file}\" (expected a JSON object at the top); using the built-in defaults."));
                return;
            }
            Flatten(root, "", fromFile, duplicates);
        }
        catch (SmallJsonException e)
        {
            errors.WriteLine(GameLog.OneLine($"HoopHop settings: cannot read \"{file}\" ({e.Message}); using the built-in defaults."));
            return;
        }

        foreach (string key in duplicates)
        {
            errors.WriteLine(GameLog.OneLine($"HoopHop settings: {Shown(key)} appears more than once in \"{file}\"; the last one is used."));
        }
        foreach (var (key, value) in fromFile) values[key] = value;
        FileRead = true;
    }

    public void AddEnvironment(string prefix)
    {
        foreach (DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            if (entry.Key is string name && name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            {
                values[name[prefix.Length..].Replace("__", ":", StringComparison.Ordinal)] = entry.Value as string;
            }
        }
    }

    public void Set(string key, string value) => values[key] = value;

    /// <summary>At most 60 characters of a text as one printable line, for a message that must stay one short line.</summary>
    public static string Shown(string text) => GameLog.OneLine(text, MaxShown);

    private static void Flatten(SmallJsonValue element, string prefix, Dictionary<string, string?> into, List<string> duplicates)
    {
        switch (element.Kind)
        {
            case SmallJsonKind.Object:
                foreach (var (name, value) in element.Members)
                {
                    Flatten(value, prefix.Length == 0 ? name : $"{prefix}:{name}", into, duplicates);
                }
                if (element.Members.Count == 0 && prefix.Length > 0) Set(prefix, null);
                break;
            case SmallJsonKind.Array:
                for (int index = 0; index < element.Items.Count; index++) Flatten(element.Items[index], $"{prefix}:{index}", into, duplicates);
                if (element.Items.Count == 0) Set(prefix, null);
                break;
            case SmallJsonKind.String:
            case SmallJsonKind.Number:
                Set(prefix, element.Text);
                break;
            case SmallJsonKind.True:
                Set(prefix, "true");
                break;
            case SmallJsonKind.False:
                Set(prefix, "false");
                break;
            case SmallJsonKind.Null:
                Set(prefix, "");
                break;
        }

        void Set(string key, string? value)
        {
            if (into.ContainsKey(key) && !duplicates.Contains(key, StringComparer.OrdinalIgnoreCase)) duplicates.Add(key);
            into[key] = value;
        }
    }
}
